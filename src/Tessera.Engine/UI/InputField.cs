using System.Numerics;
using System.Text;

namespace Tessera.Engine;

/// <summary>
/// A one-line text entry. A press focuses it and places the caret; typed characters
/// (<see cref="Input.inputString"/>) are inserted at the caret, Backspace and Delete remove, the arrows, Home
/// and End move the caret (with Shift they extend the selection, as does dragging), Ctrl+A selects everything,
/// Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste through the clipboard, and Return submits and leaves the field.
/// Every key press of a frame counts, in the order it came among the typed characters. A press anywhere else leaves it too. The caret and the selection are drawn by two child
/// images the field makes itself; a text wider than its box scrolls so that the caret stays in view.
/// </summary>
public sealed class InputField : Selectable, IDragHandler
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public InputField? focusedField;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public enum ContentType { Standard, Alphanumeric, IntegerNumber, Password }

    /// <summary>Shows the field's text (rich text is switched off so that typed tags stay text).</summary>
    public Text? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit;

    public ContentType contentType = ContentType.Standard;
    public char asteriskChar = '*';
    public bool readOnly;

    /// <summary>Blinks per second of the caret.</summary>
    public float caretBlinkRate = 0.85f;
    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth = 4f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color selectionColor = new(0.66f, 0.8f, 1f, 0.55f);

    /// <summary>Raised whenever the text changes (typing, deleting, or setting <see cref="text"/>).</summary>
    public readonly UIEvent<string> onValueChanged = new();
    /// <summary>Raised when the player confirms with Return.</summary>
    public readonly UIEvent<string> onSubmit = new();
    /// <summary>Raised when the field loses the focus (after a submit too).</summary>
    public readonly UIEvent<string> onEndEdit = new();

    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;

    private static InputField? focusedField { get => Ctx.focusedField; set => Ctx.focusedField = value; }

    private string value = "";
    private int caret;
    private int anchor;
    private float blinkStart;
    /// <summary>The frame whose keys belong to what gave this field the keyboard (a key that opened a dialog).</summary>
    private int keysIgnoredInFrame = -1;
    private float scroll;
    private Vector2 textBasePosition;
    private Text? prepared;
    private Image? caretImage;
    private Image? selectionImage;
    private KeyCode repeatKey;
    private float repeatNext;

    /// <summary>The field that has the keyboard, if any.</summary>
    public static InputField? focused => focusedField is { isActiveAndEnabled: true } f ? f : null;

    internal static void ResetFocus() => focusedField = null;

    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string newText) => SetText(newText, false);

    public bool isFocused => focusedField == this && isActiveAndEnabled;

    /// <summary>Caret position as a character index (the moving end of the selection).</summary>
    public int caretPosition
    {
        get => caret;
        set
        {
            caret = anchor = Math.Clamp(value, 0, this.value.Length);
            Refresh();
        }
    }

    /// <summary>The fixed end of the selection; equal to <see cref="caretPosition"/> without a selection.</summary>
    public int selectionAnchorPosition
    {
        get => anchor;
        set
        {
            anchor = Math.Clamp(value, 0, this.value.Length);
            Refresh();
        }
    }

    public bool hasSelection => caret != anchor;

    public string selectedText => hasSelection ? value[Math.Min(caret, anchor)..Math.Max(caret, anchor)] : "";

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    /// <summary>Sets the text element up for editing once it is known (it may be assigned after creation).</summary>
    private void PrepareText(Text t)
    {
        if (prepared == t) return;
        prepared = t;
        t.supportRichText = false;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        textBasePosition = t.rectTransform.anchoredPosition;
        MakeCaretAndSelection();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (focusedField == this) DeactivateInputField();
    }

    /// <summary>Gives the field the keyboard, with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (focusedField is not null && focusedField != this) focusedField.DeactivateInputField();
        if (focusedField != this)
        {
            focusedField = this;
            caret = anchor = value.Length;
            // Given the keyboard by a key press (Enter on the button that opened its dialog), the field must not
            // take that same press as its own submit.
            keysIgnoredInFrame = Time.frameCount;
        }
        blinkStart = Time.realtimeSinceStartup;
        Refresh();
    }

    /// <summary>Takes the keyboard away and raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (focusedField != this) return;
        focusedField = null;
        anchor = caret;
        Refresh();
        onEndEdit.Invoke(value);
    }

    public void SelectAll()
    {
        anchor = 0;
        caret = value.Length;
        Refresh();
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        bool extend = focusedField == this && ShiftHeld();
        ActivateInputField();
        keysIgnoredInFrame = -1;
        caret = IndexAt(e.position);
        if (!extend) anchor = caret;
        blinkStart = Time.realtimeSinceStartup;
        Refresh();
    }

    public void OnDrag(PointerEventData e)
    {
        if (focusedField != this) return;
        caret = IndexAt(e.position);
        Refresh();
    }

    // ---- keyboard ----

    protected internal override void Update()
    {
        if (focusedField != this) return;
        if (PressedElsewhere())
        {
            DeactivateInputField();
            return;
        }
        if (keysIgnoredInFrame == Time.frameCount)
        {
            UpdateCaretBlink();
            return;
        }
        // The frame's typing and key presses are replayed in the order they came, so that keys faster than the
        // frame rate (a quick run of Backspaces, a word typed and corrected between two frames) all count.
        string typedNow = readOnly ? "" : Input.inputString;
        int typedDone = 0;
        var presses = Input.keyPresses;
        for (int i = 0; i < presses.Count; i++)
        {
            for (; typedDone < presses[i].textIndex && typedDone < typedNow.Length; typedDone++)
                if (TypeChar(typedNow, typedDone)) return;
            if (Press(presses[i])) return;
            if (focusedField != this) return;
        }
        for (; typedDone < typedNow.Length; typedDone++)
            if (TypeChar(typedNow, typedDone)) return;
        RepeatHeldKey();
        UpdateCaretBlink();
    }

    /// <summary>Handles one typed character; true when it submitted the field.</summary>
    private bool TypeChar(string typedNow, int i)
    {
        char ch = typedNow[i];
        if (ch == '\b') DeleteBackward();
        else if (ch == '\r' || ch == '\n')
        {
            Submit();
            return true;
        }
        else if (char.IsHighSurrogate(ch) && i + 1 < typedNow.Length && char.IsLowSurrogate(typedNow[i + 1])) Insert(typedNow.Substring(i, 2));
        else if (!char.IsControl(ch) && !char.IsSurrogate(ch)) Insert(ch.ToString());
        return false;
    }

    private static readonly KeyCode[] EditKeys =
        { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End };

    /// <summary>Handles one key press; true when it submitted the field.</summary>
    private bool Press(KeyPress press)
    {
        var key = press.key;
        if (key is KeyCode.Return or KeyCode.KeypadEnter)
        {
            Submit();
            return true;
        }
        if (press.control)
        {
            switch (key)
            {
                case KeyCode.A: SelectAll(); return false;
                case KeyCode.C: Copy(); return false;
                case KeyCode.X: Cut(); return false;
                case KeyCode.V: Paste(); return false;
            }
        }
        if (Array.IndexOf(EditKeys, key) < 0) return false;
        repeatKey = key;
        repeatNext = Time.realtimeSinceStartup + RepeatDelay;
        HandleKey(key, press.shift);
        return false;
    }

    /// <summary>A held editing key repeats after a delay, as often as its interval allows since the last frame.</summary>
    private void RepeatHeldKey()
    {
        if (repeatKey == KeyCode.None) return;
        if (!Input.GetKey(repeatKey))
        {
            repeatKey = KeyCode.None;
            return;
        }
        float now = Time.realtimeSinceStartup;
        for (int n = 0; now >= repeatNext && n < MaxRepeatsPerFrame; n++)
        {
            repeatNext += RepeatInterval;
            HandleKey(repeatKey, ShiftHeld());
        }
        if (now >= repeatNext) repeatNext = now + RepeatInterval;
    }

    private const int MaxRepeatsPerFrame = 25;

    /// <summary>Copies the selection to the clipboard (nothing from a password field).</summary>
    public void Copy()
    {
        if (!hasSelection || contentType == ContentType.Password) return;
        Application.systemCopyBuffer = selectedText;
    }

    /// <summary>Copies the selection and removes it (a password field only removes it).</summary>
    public void Cut()
    {
        if (!hasSelection || readOnly) return;
        Copy();
        DeleteSelection();
    }

    /// <summary>Inserts the clipboard's text at the caret, in place of the selection; line breaks become spaces.</summary>
    public void Paste()
    {
        if (readOnly) return;
        string clip = Application.systemCopyBuffer;
        if (string.IsNullOrEmpty(clip)) return;
        var sb = new StringBuilder(clip.Length);
        for (int i = 0; i < clip.Length; i++)
        {
            char ch = clip[i];
            if (ch == '\r' && i + 1 < clip.Length && clip[i + 1] == '\n') continue;
            if (ch is '\r' or '\n' or '\t') sb.Append(' ');
            else if (char.IsHighSurrogate(ch) && i + 1 < clip.Length && char.IsLowSurrogate(clip[i + 1])) sb.Append(ch).Append(clip[++i]);
            else if (!char.IsControl(ch) && !char.IsSurrogate(ch)) sb.Append(ch);
        }
        Insert(sb.ToString());
    }

    private void HandleKey(KeyCode key, bool shift)
    {
        switch (key)
        {
            case KeyCode.Backspace: if (!readOnly) DeleteBackward(); break;
            case KeyCode.Delete: if (!readOnly) DeleteForward(); break;
            case KeyCode.LeftArrow:
                if (hasSelection && !shift) caret = anchor = Math.Min(caret, anchor);
                else MoveCaret(caret - CharLengthBefore(caret), shift);
                break;
            case KeyCode.RightArrow:
                if (hasSelection && !shift) caret = anchor = Math.Max(caret, anchor);
                else MoveCaret(caret + CharLengthAfter(caret), shift);
                break;
            case KeyCode.Home: MoveCaret(0, shift); break;
            case KeyCode.End: MoveCaret(value.Length, shift); break;
        }
        blinkStart = Time.realtimeSinceStartup;
        Refresh();
    }

    /// <summary>1, or 2 where the character before <paramref name="i"/> is a surrogate pair (an emoji).</summary>
    private int CharLengthBefore(int i) =>
        i >= 2 && char.IsLowSurrogate(value[i - 1]) && char.IsHighSurrogate(value[i - 2]) ? 2 : 1;

    private int CharLengthAfter(int i) =>
        i + 1 < value.Length && char.IsHighSurrogate(value[i]) && char.IsLowSurrogate(value[i + 1]) ? 2 : 1;

    private static bool ShiftHeld() => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, value.Length);
        if (!extend) anchor = caret;
    }

    private bool PressedElsewhere()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase != TouchPhase.Began) continue;
            var hit = UiSystem.RaycastTop(t.position);
            if (hit is null || !hit.transform.IsChildOf(transform)) return true;
        }
        return false;
    }

    private void Submit()
    {
        onSubmit.Invoke(value);
        DeactivateInputField();
    }

    // ---- editing ----

    private void Insert(string s)
    {
        var sb = new StringBuilder();
        foreach (char ch in s)
            if (Accepts(ch, sb.Length + Math.Min(caret, anchor))) sb.Append(ch);
        int start = Math.Min(caret, anchor);
        string rest = value.Remove(start, Math.Abs(caret - anchor));
        string add = sb.ToString();
        if (characterLimit > 0)
        {
            int room = Math.Min(add.Length, Math.Max(0, characterLimit - rest.Length));
            // Never half of a surrogate pair.
            if (room > 0 && room < add.Length && char.IsHighSurrogate(add[room - 1])) room--;
            add = add[..room];
        }
        if (add.Length == 0 && rest.Length == value.Length) return;
        value = rest.Insert(start, add);
        caret = anchor = start + add.Length;
        Changed();
    }

    private bool Accepts(char ch, int position) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && position == 0 && !value.Contains('-')),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => true,
    };

    private void DeleteBackward()
    {
        if (hasSelection) DeleteSelection();
        else if (caret > 0)
        {
            int n = CharLengthBefore(caret);
            value = value.Remove(caret - n, n);
            caret = anchor = caret - n;
            Changed();
        }
    }

    private void DeleteForward()
    {
        if (hasSelection) DeleteSelection();
        else if (caret < value.Length)
        {
            value = value.Remove(caret, CharLengthAfter(caret));
            Changed();
        }
    }

    private void DeleteSelection()
    {
        int start = Math.Min(caret, anchor);
        value = value.Remove(start, Math.Abs(caret - anchor));
        caret = anchor = start;
        Changed();
    }

    private void SetText(string newText, bool notify)
    {
        newText ??= "";
        if (characterLimit > 0 && newText.Length > characterLimit) newText = newText[..characterLimit];
        if (newText == value) return;
        value = newText;
        caret = Math.Min(caret, value.Length);
        anchor = Math.Min(anchor, value.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(value);
    }

    private void Changed()
    {
        blinkStart = Time.realtimeSinceStartup;
        Refresh();
        onValueChanged.Invoke(value);
    }

    // ---- display ----

    private string Displayed => contentType == ContentType.Password ? new string(asteriskChar, value.Length) : value;

    private void MakeCaretAndSelection()
    {
        if (textComponent is null) return;
        var textRt = textComponent.rectTransform;
        var parent = textRt.parent ?? transform;

        var sel = UIFactory.Create("Selection", parent);
        CopyPlacement(textRt, sel);
        sel.SetSiblingIndex(textRt.GetSiblingIndex());
        var selBar = UIFactory.Create("Bar", sel, new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f));
        selectionImage = selBar.gameObject.AddComponent<Image>();
        selectionImage.raycastTarget = false;
        selectionImage.enabled = false;

        var c = UIFactory.Create("Caret", textRt, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero,
            new Vector2(caretWidth, 10), new Vector2(0.5f, 0.5f));
        caretImage = c.gameObject.AddComponent<Image>();
        caretImage.raycastTarget = false;
        caretImage.enabled = false;
    }

    private static void CopyPlacement(RectTransform from, RectTransform to)
    {
        to.anchorMin = from.anchorMin;
        to.anchorMax = from.anchorMax;
        to.pivot = from.pivot;
        to.anchoredPosition = from.anchoredPosition;
        to.sizeDelta = from.sizeDelta;
    }

    private void UpdateCaretBlink()
    {
        if (caretImage is null) return;
        bool show = isFocused && !hasSelection;
        if (show && caretBlinkRate > 0)
        {
            float period = 1f / caretBlinkRate;
            show = (Time.realtimeSinceStartup - blinkStart) % period < period * 0.5f;
        }
        caretImage.enabled = show;
    }

    /// <summary>Puts the displayed text, placeholder, scroll, caret and selection in line with the state.</summary>
    private void Refresh()
    {
        if (textComponent is null) return;
        PrepareText(textComponent);
        var textRt = textComponent.rectTransform;
        string shown = Displayed;
        textComponent.text = shown;
        if (placeholder is not null) placeholder.enabled = value.Length == 0;

        float boxW = textRt.Size.X;
        float caretX = Offset(shown, caret);
        // Keep the caret inside the box: scroll by as little as needed.
        if (caretX - scroll > boxW) scroll = caretX - boxW;
        if (caretX - scroll < 0) scroll = caretX;
        float total = Offset(shown, shown.Length);
        scroll = Math.Clamp(scroll, 0, Math.Max(0, total - boxW));
        textRt.anchoredPosition = textBasePosition - new Vector2(scroll, 0);

        float lineH = textComponent.fontSize * UiSystem.TextMeasurer.LineHeightFactor;
        if (caretImage is not null)
        {
            var crt = caretImage.rectTransform;
            crt.anchoredPosition = new Vector2(caretX, 0);
            crt.sizeDelta = new Vector2(caretWidth, lineH);
            caretImage.color = caretColor;
        }
        if (selectionImage is not null)
        {
            var sel = selectionImage.rectTransform;
            float a = Offset(shown, Math.Min(caret, anchor)) - scroll;
            float b = Offset(shown, Math.Max(caret, anchor)) - scroll;
            a = Math.Clamp(a, 0, boxW);
            b = Math.Clamp(b, 0, boxW);
            sel.anchoredPosition = new Vector2(a, 0);
            sel.sizeDelta = new Vector2(b - a, 0);
            selectionImage.color = selectionColor;
            selectionImage.enabled = isFocused && hasSelection && b > a;
        }
        UpdateCaretBlink();
    }

    /// <summary>Distance in canvas units from the text box's left edge to the boundary before character i.</summary>
    private float Offset(string shown, int i)
    {
        if (textComponent is null) return 0;
        bool bold = textComponent.fontStyle == FontStyle.Bold;
        float size = textComponent.fontSize;
        float x = UiSystem.TextMeasurer.MeasureWidth(shown.AsSpan(0, Math.Clamp(i, 0, shown.Length)), size, bold);
        return AlignOffset(shown, size, bold) + x;
    }

    private float AlignOffset(string shown, float size, bool bold)
    {
        if (textComponent is null) return 0;
        float boxW = textComponent.rectTransform.Size.X;
        float lineW = UiSystem.TextMeasurer.MeasureWidth(shown, size, bold);
        if (lineW >= boxW) return 0;
        return ((int)textComponent.alignment % 3) switch { 0 => 0, 1 => (boxW - lineW) / 2, _ => boxW - lineW };
    }

    /// <summary>The character boundary nearest to a window position.</summary>
    private int IndexAt(Vector2 screen)
    {
        if (textComponent is null) return value.Length;
        var textRt = textComponent.rectTransform;
        var r = textRt.GetScreenRect();
        float unitsPerPixel = r.width > 0 ? textRt.Size.X / r.width : 1f;
        // The text rect is already moved by the scroll, so the local x needs no further correction.
        float localX = (screen.X - r.x) * unitsPerPixel;
        string shown = Displayed;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= shown.Length; i++)
        {
            float d = MathF.Abs(Offset(shown, i) - localX);
            if (d < bestDist)
            {
                bestDist = d;
                best = i;
            }
        }
        return best;
    }
}
