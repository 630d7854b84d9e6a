namespace Tessera.Engine;

/// <summary>
/// A control that reacts to the pointer with a colour tint on its target graphic (normal, hover, pressed,
/// disabled) and can be switched off with <see cref="interactable"/>.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactableSelf = true;

    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The control the keyboard focus goes to first on its screen or dialog (Enter presses it at once).</summary>
    public bool navigationDefault;

    protected bool isPointerInside;
    protected bool isPointerDown;

    public bool interactable
    {
        get => interactableSelf;
        set
        {
            interactableSelf = value;
            ApplyTint();
        }
    }

    /// <summary>Interactable here and in every enclosing canvas group.</summary>
    public bool IsInteractable()
    {
        if (!interactableSelf) return false;
        // The walk starts at the control's own object, so a group placed there counts too.
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.interactable) return false;
        }
        return true;
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        // Cleared so that a control disabled while hovered or held comes back without a stale
        // highlight or press.
        isPointerDown = isPointerInside = false;
        if (targetGraphic is not null) targetGraphic.tint = Color.white;
    }

    protected void ApplyTint()
    {
        if (targetGraphic is null) return;
        // Disabled wins over both flags. While a press is held, sliding off shows normalColor and
        // sliding back shows pressedColor again, because isPointerDown stays set until release.
        targetGraphic.tint = !IsInteractable() ? disabledColor
            : isPointerDown && isPointerInside ? pressedColor
            : isPointerInside ? highlightedColor
            : normalColor;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        isPointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        isPointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        isPointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        isPointerInside = false;
        ApplyTint();
    }
}

/// <summary>A button: a click (press and release over it) invokes <see cref="onClick"/> when interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        // Tested at click time, so a control switched off between press and release does not fire.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
