using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builders' shorthand for the common UI pieces in the game's look.</summary>
public static class UiKit
{
    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor align,
        Vector2 anchor, Vector2 position, Vector2 boxSize, bool bold = false)
    {
        var rt = UIFactory.Create(name, parent, anchor, anchor, position, boxSize);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    /// <summary>Where the fixed return button lies: its centre from the top-left corner, and its size.</summary>
    public static readonly Vector2 ReturnButtonPosition = new(160, -110), ReturnButtonSize = new(260, 110);

    /// <summary>
    /// Places a screen's title on the top bar, centred on the screen and as wide as the room between the fixed
    /// return button and its mirror image on the right; a longer title shrinks to one line of that width.
    /// </summary>
    public static Text CentredTitle(Transform canvas, Text title)
    {
        float clear = ReturnButtonPosition.X + ReturnButtonSize.X / 2 + Theme.Space / 2;
        var rt = title.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0, ReturnButtonPosition.Y);
        rt.sizeDelta = new Vector2(CanvasWidth(canvas) - 2 * clear, 120);
        return OneLine(title, Theme.BodySize - 8);
    }

    /// <summary>The narrowest the canvas gets: a wider window only widens it.</summary>
    private static float CanvasWidth(Transform canvas) =>
        canvas.gameObject.GetComponentInParent<Canvas>()?.referenceResolution.X ?? 1080f;

    public static Image Panel(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UIFactory.Create(name, parent, anchor, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Sprites.RoundedRect;
        img.type = ImageType.Sliced;
        img.color = color;
        return img;
    }

    /// <summary>A panel that scrolls a column of rows vertically: the rows go into the returned content, which
    /// grows with them.</summary>
    public static (ScrollRect Scroll, RectTransform Content) ScrollColumn(Transform parent, string viewName,
        string contentName, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var view = Panel(parent, viewName, Theme.Panel, anchor, position, size);
        view.gameObject.AddComponent<RectMask2D>();
        var content = UIFactory.Create(contentName, view.transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        content.pivot = new Vector2(0.5f, 1f);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = Theme.Space / 2;
        layout.padding = new RectOffset { left = Theme.Space, right = Theme.Space, top = Theme.Space, bottom = Theme.Space };
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view.rectTransform;
        scroll.vertical = true;
        return (scroll, content);
    }

    /// <summary>A full-size background filling the parent.</summary>
    public static Image Backdrop(Transform parent, Color color)
    {
        var rt = UIFactory.CreateStretched("Backdrop", parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>A rounded button with a centred label.</summary>
    public static Button Button(Transform parent, string name, string label, Color color, Color textColor,
        Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var img = Panel(parent, name, color, anchor, position, size);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.onClick.AddListener(onClick);
        var text = Label(img.transform, "Label", label, Theme.ButtonSize, textColor, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(2 * Theme.Space, 0), bold: true);
        // One line: a long caption shrinks to the button's width rather than wrapping.
        OneLine(text, 24);
        return button;
    }

    /// <summary>
    /// The label a mode shows where its board or list would be when the content it needs is damaged: wrapped,
    /// in the middle of the screen, hidden until there is something to say.
    /// </summary>
    public static Text ContentDamageLabel(Transform parent)
    {
        var text = Label(parent, "ContentDamage", "", Theme.BodySize, Theme.TextError, TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 900));
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.gameObject.SetActive(false);
        return text;
    }

    /// <summary>An invisible area over the whole parent that reports a click.</summary>
    public static Button FullScreenClick(Transform parent, Action onClick)
    {
        var rt = UIFactory.CreateStretched("ClickArea", parent);
        var area = rt.gameObject.AddComponent<RaycastArea>();
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = area;
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A label whose text comes from a localisation id when it is created.</summary>
    public static Text LocaLabel(Transform parent, string name, string locaId, int size, Color color, TextAnchor align,
        Vector2 anchor, Vector2 position, Vector2 boxSize, bool bold = false)
    {
        var t = Label(parent, name, "", size, color, align, anchor, position, boxSize, bold);
        t.gameObject.AddComponent<LocaText>().id = locaId;
        return t;
    }

    /// <summary>A rounded button whose caption comes from a localisation id; it shrinks a little while pressed.</summary>
    public static Button LocaButton(Transform parent, string name, string locaId, Color color, Color textColor,
        Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var b = Button(parent, name, "", color, textColor, anchor, position, size, onClick);
        Localise(Caption(b), locaId);
        b.gameObject.AddComponent<ScaleButtonAnimation>();
        return b;
    }

    /// <summary>Gives the text the localised text of that id, now and whenever the language changes.</summary>
    public static Text Localise(Text text, string locaId)
    {
        text.gameObject.AddComponent<LocaText>().id = locaId;
        return text;
    }

    // ---- text fitting ----

    /// <summary>One line: a long text shrinks to its box (down to <paramref name="minSize"/>) rather than wrapping.</summary>
    public static Text OneLine(this Text t, int minSize = 18)
    {
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return ShrinkToFit(t, minSize);
    }

    /// <summary>A text that wraps and, where its lines would overrun the box, shrinks instead.</summary>
    public static Text ShrinkToFit(this Text t, int minSize = 18)
    {
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = minSize;
        return t;
    }

    /// <summary>The text lets clicks through to what lies behind it.</summary>
    public static Text ClickThrough(this Text t)
    {
        t.raycastTarget = false;
        return t;
    }

    // ---- panels laid out from the top-left (the content editors) ----

    /// <summary>A box given by its top-left corner and its size, in canvas units from the parent's top-left.</summary>
    public readonly record struct TopLeft(float X, float Y, float W, float H)
    {
        public Vector2 Anchor => new(0, 1);
        public Vector2 Centre => new(X + W / 2, -(Y + H / 2));
        public Vector2 Size => new(W, H);
    }

    public static RectTransform Place(Transform parent, string name, TopLeft box) =>
        UIFactory.Create(name, parent, box.Anchor, box.Anchor, box.Centre, box.Size);

    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor align, TopLeft box,
        bool bold = false) => Label(parent, name, text, size, color, align, box.Anchor, box.Centre, box.Size, bold);

    public static Text LocaLabel(Transform parent, string name, string locaId, int size, Color color, TextAnchor align, TopLeft box,
        bool bold = false) => LocaLabel(parent, name, locaId, size, color, align, box.Anchor, box.Centre, box.Size, bold);

    /// <summary>A rounded button with its caption in the given size; without <paramref name="onClick"/> the caller
    /// adds the listener.</summary>
    public static Button Button(Transform parent, string name, string label, Color color, Color textColor, TopLeft box,
        Action? onClick, int fontSize)
    {
        var b = Button(parent, name, label, color, textColor, box.Anchor, box.Centre, box.Size, onClick ?? (() => { }));
        if (onClick is null) b.onClick.RemoveAllListeners();
        Caption(b).fontSize = fontSize;
        return b;
    }

    public static Button LocaButton(Transform parent, string name, string locaId, Color color, Color textColor, TopLeft box,
        Action? onClick, int fontSize)
    {
        var b = Button(parent, name, "", color, textColor, box, onClick, fontSize);
        Localise(Caption(b), locaId);
        return b;
    }

    /// <summary>A one-line text field in the game's look, filling the box; numbers only when asked (nine digits).</summary>
    public static InputField TextField(Transform parent, string name, TopLeft box, int fontSize, Color background,
        string placeholderText, out Text placeholder, bool numbers = false)
    {
        var input = TextField(parent, Vector2.Zero, out placeholder, box.W);
        input.gameObject.name = name;
        input.GetComponent<Image>()!.color = background;
        var rt = (RectTransform)input.transform;
        rt.anchorMin = rt.anchorMax = box.Anchor;
        rt.anchoredPosition = box.Centre;
        rt.sizeDelta = box.Size;
        input.textComponent!.fontSize = fontSize;
        placeholder.fontSize = fontSize;
        placeholder.text = placeholderText;
        OneLine(placeholder);
        input.characterLimit = numbers ? 9 : 80;
        if (numbers) input.contentType = InputField.ContentType.IntegerNumber;
        return input;
    }

    /// <summary>A one-line text field in the game's look: a dark inset with light text and an amber caret. A narrow
    /// field keeps more of its width for the text.</summary>
    public static InputField TextField(Transform parent, Vector2 position, out Text placeholder, float width = 820f)
    {
        var box = Panel(parent, "MessageInput", Theme.Background, new Vector2(0.5f, 0.5f), position, new Vector2(width, 120));
        box.gameObject.AddComponent<RectMask2D>();
        float inset = Math.Min(Theme.Space * 1.5f, width / 8);
        var textRt = UIFactory.CreateStretched("Text", box.transform);
        textRt.offsetMin = new Vector2(inset, 0);
        textRt.offsetMax = new Vector2(-inset, 0);
        var text = textRt.gameObject.AddComponent<Text>();
        text.fontSize = Theme.BodySize;
        text.color = Theme.Text;
        text.alignment = TextAnchor.MiddleLeft;
        var phRt = UIFactory.CreateStretched("Placeholder", box.transform);
        phRt.offsetMin = textRt.offsetMin;
        phRt.offsetMax = textRt.offsetMax;
        placeholder = phRt.gameObject.AddComponent<Text>();
        placeholder.fontSize = Theme.BodySize;
        placeholder.color = Theme.TextMuted;
        placeholder.alignment = TextAnchor.MiddleLeft;
        var input = box.gameObject.AddComponent<InputField>();
        input.textComponent = text;
        input.placeholder = placeholder;
        input.characterLimit = 40;
        input.caretColor = Theme.Accent;
        input.selectionColor = Theme.Primary.WithAlpha(0.8f);
        return input;
    }

    /// <summary>An on/off switch filling the box: a panel with a check box and a one-line caption (the text of
    /// <paramref name="captionLocaId"/>).</summary>
    public static Toggle Switch(Transform parent, string name, TopLeft box, int fontSize, bool on, string captionLocaId)
    {
        var rt = Place(parent, name, box);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = Sprites.RoundedRect;
        bg.type = ImageType.Sliced;
        bg.color = Theme.PanelLight;
        var check = Panel(rt, "Box", Theme.Background, new Vector2(0, 0.5f), new Vector2(12 + 25, 0), new Vector2(50, 50));
        check.raycastTarget = false;
        var mark = Icon(check.transform, "Check", GamePictures.Check, Theme.Accent, new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(44, 44));
        var caption = Label(rt, "Label", "", fontSize, Theme.Text, TextAnchor.MiddleLeft, new Vector2(0, 0.5f),
            new Vector2(74 + (box.W - 84) / 2, 0), new Vector2(box.W - 84, box.H)).ClickThrough().OneLine();
        Localise(caption, captionLocaId);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = mark;
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }

    /// <summary>The text of a button made here.</summary>
    public static Text Caption(Button b) => b.transform.Find("Label")!.GetComponent<Text>()!;

    /// <summary>A picture that keeps its proportions inside its box and lets clicks through.</summary>
    public static Image Icon(Transform parent, string name, Sprite sprite, Color color, Vector2 anchor, Vector2 position,
        Vector2 size)
    {
        var rt = UIFactory.Create(name, parent, anchor, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A shade over the whole parent that dims what lies behind and catches every click.</summary>
    public static Image ModalShade(Transform parent)
    {
        var img = Backdrop(parent, Theme.ModalShade);
        img.gameObject.name = "Shade";
        return img;
    }

    /// <summary>The canvas a screen draws its UI on, as a child of the screen's object.</summary>
    public static Canvas ScreenCanvas(GameObject screen, int sortingOrder = 0)
    {
        var canvas = UIFactory.CreateCanvas(screen.name + " UI", sortingOrder);
        canvas.transform.SetParent(screen.transform, false);
        return canvas;
    }
}
