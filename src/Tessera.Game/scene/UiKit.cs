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
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = Theme.BodySize - 8;
        return title;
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
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 24;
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
        b.transform.Find("Label")!.gameObject.AddComponent<LocaText>().id = locaId;
        b.gameObject.AddComponent<ScaleButtonAnimation>();
        return b;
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
