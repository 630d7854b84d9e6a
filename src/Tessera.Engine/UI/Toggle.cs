namespace Tessera.Engine;

/// <summary>
/// An on/off switch: a click flips <see cref="isOn"/>, shows or hides its <see cref="graphic"/> (the check
/// mark) and raises <see cref="onValueChanged"/>. In a <see cref="ToggleGroup"/> at most one toggle is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on = true;
    private ToggleGroup? toggleGroup;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? graphic;

    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            toggleGroup?.Unregister(this);
            toggleGroup = value;
            if (value is not null && isActiveAndEnabled) value.Register(this);
            if (value is not null && on) value.NotifyOn(this);
        }
    }

    /// <summary>Changes the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify, bool byGroup = false)
    {
        if (on == value)
        {
            ShowGraphic();
            return;
        }
        // The last toggle that is on in a group that does not allow all off stays on.
        if (!value && !byGroup && toggleGroup is { allowSwitchOff: false } g && g.IsOnlyOn(this)) return;
        on = value;
        if (on) toggleGroup?.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(on);
    }

    /// <summary>Switched off because another toggle of the group came on.</summary>
    internal void SwitchOffByGroup() => Set(false, true, byGroup: true);

    private void ShowGraphic()
    {
        if (graphic is not null) graphic.enabled = on;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        toggleGroup?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        toggleGroup?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on: switching one on switches the others off.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool allowSwitchOff;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle t)
    {
        foreach (var other in toggles.ToArray())
            if (other != t && other.isOn) other.SwitchOffByGroup();
    }

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var other in toggles)
            if (other != t && other.isOn) return false;
        return toggles.Contains(t);
    }

    public Toggle? ActiveToggle()
    {
        foreach (var t in toggles)
            if (t.isOn) return t;
        return null;
    }
}
