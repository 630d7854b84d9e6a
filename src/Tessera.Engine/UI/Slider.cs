using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A horizontal slider between <see cref="minValue"/> and <see cref="maxValue"/>: pressing or dragging the pointer
/// on it sets the value under the pointer, and while it has the keyboard focus the left and right arrow keys move
/// it by <see cref="keyStep"/>. The fill grows from the left edge to the value and the handle sits on it. Every
/// change raises <see cref="onValueChanged"/> at once, so that what it sets follows the slider as it moves.
/// </summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler, IPointerClickHandler
{
    private float current;

    public float minValue;
    public float maxValue = 1f;
    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers;
    /// <summary>How far one press of an arrow key moves the value.</summary>
    public float keyStep = 0.1f;
    /// <summary>Stretched from the left edge to the value (its anchors are set).</summary>
    public RectTransform? fillRect;
    /// <summary>Centred on the value (its anchors are set).</summary>
    public RectTransform? handleRect;

    /// <summary>Whether the arrow keys move this slider: while it has the keyboard focus, which a press of the
    /// pointer on it gives too (the focus moves the slider by <see cref="Step"/>).</summary>
    public bool hasKeyboardFocus => EventSystem.current?.Navigation.Focused == this;

    public readonly UIEvent<float> onValueChanged = new();

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue => maxValue > minValue ? (current - minValue) / (maxValue - minValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != current;
        current = v;
        ShowValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void ShowValue()
    {
        float t = normalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(t, fillRect.anchorMax.Y);
        }
        if (handleRect is not null) handleRect.anchorMin = handleRect.anchorMax = new Vector2(t, handleRect.anchorMin.Y);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowValue();
    }

    /// <summary>Moves the value by <paramref name="steps"/> key steps (negative: to the left); false when it cannot move.</summary>
    public bool Step(int steps)
    {
        if (!IsInteractable()) return false;
        float before = current;
        value = current + steps * keyStep;
        return current != before;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!isActiveAndEnabled || !IsInteractable()) return;
        EventSystem.current?.Navigation.Focus(this);
        SetFromScreen(e.position);
    }

    public void OnBeginDrag(PointerEventData e) => OnDrag(e);

    public void OnDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        SetFromScreen(e.position);
    }

    // A click is the press that set the value already; a slider takes the click so that no parent gets it.
    public void OnPointerClick(PointerEventData e) { }

    private void SetFromScreen(Vector2 screen)
    {
        var r = ((RectTransform)transform).GetScreenRect();
        if (r.width <= 0) return;
        float t = Math.Clamp((screen.X - r.x) / r.width, 0f, 1f);
        value = minValue + t * (maxValue - minValue);
    }
}
