namespace Tessera.Engine;

/// <summary>
/// A text box: font size in canvas units, colour, alignment, wrapping, line breaks and the markup of
/// <see cref="RichText"/>. The layout is kept until something that affects it changes, so a steady text
/// costs nothing per frame.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 40;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public bool supportRichText = true;
    public float lineSpacing = 1f;
    /// <summary>Shrinks the font (down to <see cref="resizeTextMinSize"/>) until the text fits its box.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;

    public Text() => raycastTarget = false;

    private TextLayout? cached;
    private (string Text, float Px, bool Bold, float Width, float Height, bool Rich, float Spacing, bool Wrap, bool Fit) cacheKey;

    /// <summary>Width the text needs on one line per paragraph, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            var l = TextLayout.Build(text, supportRichText, fontSize * UiSystem.TextScale, fontStyle == FontStyle.Bold,
                float.PositiveInfinity, lineSpacing, UiSystem.TextMeasurer);
            return l.Width;
        }
    }

    /// <summary>Height the text needs when wrapped to the box's width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            float w = horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.Size.X : float.PositiveInfinity;
            var l = TextLayout.Build(text, supportRichText, fontSize * UiSystem.TextScale, fontStyle == FontStyle.Bold, w,
                lineSpacing, UiSystem.TextMeasurer);
            return l.Height;
        }
    }

    /// <summary>The layout the text was last drawn with (null before it is drawn): its lines, size and breaks.</summary>
    public TextLayout? DrawnLayout => cached;

    /// <summary>The current layout for a box of the given pixel size.</summary>
    internal TextLayout LayoutFor(float pixelsPerUnit, float boxWidth, float boxHeight)
    {
        bool bold = fontStyle == FontStyle.Bold;
        // The size on screen: never below the smallest readable one, then times the player's text size.
        float px = MathF.Max(fontSize * pixelsPerUnit, UiSystem.MinTextPixels) * UiSystem.TextScale;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        // The box size comes from rectangle corners: a text that only moves gets sizes a rounding error apart,
        // which must not cost a new layout every frame.
        var key = (text, px, bold, Quantised(boxWidth), Quantised(boxHeight), supportRichText, lineSpacing, wrap,
            resizeTextForBestFit);
        if (cached is not null && key == cacheKey) return cached;
        float maxW = wrap ? boxWidth : float.PositiveInfinity;
        var layout = TextLayout.Build(text, supportRichText, px, bold, maxW, lineSpacing, UiSystem.TextMeasurer, cached);
        if (resizeTextForBestFit)
        {
            // Shrinking to fit stops at the smallest readable size too.
            float minPx = MathF.Max(resizeTextMinSize * pixelsPerUnit, UiSystem.MinTextPixels);
            while (px > minPx && (layout.Height > boxHeight + 0.5f || (!wrap && layout.Width > boxWidth + 0.5f)))
            {
                px = MathF.Max(minPx, px * 0.92f);
                layout = TextLayout.Build(text, supportRichText, px, bold, maxW, lineSpacing, UiSystem.TextMeasurer, layout);
            }
        }
        else if (UiSystem.TextScale > 1f && !Fits(layout, wrap, boxWidth, boxHeight))
        {
            // A larger text size must not break a word or run out of a box the text fits at its own size: it
            // then shrinks back towards that size, as far as it needs to and no further.
            float ownPx = MathF.Max(fontSize * pixelsPerUnit, UiSystem.MinTextPixels);
            var own = TextLayout.Build(text, supportRichText, ownPx, bold, maxW, lineSpacing, UiSystem.TextMeasurer, spare);
            spare = own;
            // A box the text overflows even at its own size (one that only anchors it) still must not break
            // its words where its own size does not.
            bool whole = Fits(own, wrap, boxWidth, boxHeight);
            if (whole || !own.BrokeWord)
            {
                while (px > ownPx && (whole ? !Fits(layout, wrap, boxWidth, boxHeight) : layout.BrokeWord))
                {
                    px = MathF.Max(ownPx, px * 0.95f);
                    layout = TextLayout.Build(text, supportRichText, px, bold, maxW, lineSpacing, UiSystem.TextMeasurer, layout);
                }
            }
        }
        layout.FontPx = px;
        cached = layout;
        cacheKey = key;
        return layout;
    }

    /// <summary>A second layout kept for measuring the text at its own size.</summary>
    private TextLayout? spare;

    private static bool Fits(TextLayout l, bool wrap, float boxWidth, float boxHeight) =>
        !l.BrokeWord && l.Height <= boxHeight + 0.5f && (wrap || l.Width <= boxWidth + 0.5f);

    private static float Quantised(float pixels) => MathF.Round(pixels * 100f) / 100f;

    internal override void Populate(List<UiDrawCommand> into, Rect r, float pixelsPerUnit, float alpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var baseColor = DrawColor(alpha);
        if (baseColor.a <= 0f) return;
        var layout = LayoutFor(pixelsPerUnit, r.width, r.height);
        int h = (int)alignment % 3;
        int v = (int)alignment / 3;
        float top = v switch
        {
            0 => r.yMax,
            1 => r.yMax - (r.height - layout.Height) / 2f,
            _ => r.y + layout.Height,
        };
        // Lines are centred or right-aligned one by one: group runs by their line's y.
        int i = 0;
        var runs = layout.Runs;
        while (i < runs.Count)
        {
            int j = i;
            float lineW = 0;
            while (j < runs.Count && runs[j].Y == runs[i].Y)
            {
                lineW = runs[j].X + runs[j].Width;
                j++;
            }
            float lineTop = top - runs[i].Y;
            if (verticalOverflow == VerticalWrapMode.Truncate && lineTop - layout.LineHeight < r.y - 0.5f) break;
            float offset = h switch { 0 => 0f, 1 => (r.width - lineW) / 2f, _ => r.width - lineW };
            for (int k = i; k < j; k++)
            {
                var run = runs[k];
                var c = run.Color is { } rc ? new Color(rc.r, rc.g, rc.b, rc.a * baseColor.a) : baseColor;
                into.Add(new UiDrawCommand
                {
                    kind = UiDrawKind.Text,
                    rect = new Rect(r.x + offset + run.X, lineTop - layout.LineHeight, run.Width, layout.LineHeight),
                    color = c,
                    text = run.Text,
                    fontSize = layout.FontPx,
                    bold = run.Bold,
                });
            }
            i = j;
        }
    }
}
