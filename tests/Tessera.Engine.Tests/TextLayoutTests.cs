namespace Tessera.Engine.Tests;

public class TextLayoutTests
{
    /// <summary>Texts laid out by the shortcut for plain lines, with line widths that wrap some of them.</summary>
    public static TheoryData<string, bool, float> PlainTexts => new()
    {
        { "57 s", true, float.PositiveInfinity },
        { "", true, float.PositiveInfinity },
        { "", false, 100f },
        { "   ", false, float.PositiveInfinity },
        { "one two  three", false, 60f },
        { "one two  three ", true, 35f },
        { " leading and trailing ", false, 50f },
        { "averyveryverylongword and more", false, 40f },
        { "x < y", false, float.PositiveInfinity },
        { "12.5", true, 10f },
    };

    [Theory]
    [MemberData(nameof(PlainTexts))]
    public void APlainLineIsLaidOutAsTheGeneralLayoutDoes(string text, bool richText, float width)
    {
        var measurer = new EstimatingTextMeasurer();
        TextLayout general = TextLayout.BuildGeneral(text, richText, 20f, false, width, 1f, measurer);
        TextLayout reused = TextLayout.Build("something else\nentirely", true, 20f, true, 30f, 1f, measurer);
        TextLayout plain = TextLayout.Build(text, richText, 20f, false, width, 1f, measurer, reused);
        Assert.Same(reused, plain);
        Assert.Equal(general.Runs, plain.Runs);
        Assert.Equal((general.Width, general.Height, general.LineCount), (plain.Width, plain.Height, plain.LineCount));
    }
}

public class TextSizeFitTests
{
    /// <summary>
    /// At twice the text size, in a box the text fits at its own size (20 px; the estimate makes a character
    /// 0.55 of the size wide and a line 1.2 high): what would break a word or leave the box shrinks back towards
    /// its own size and no further; what fits keeps the double size; a box too small even at the own size is
    /// only an anchor, and the text keeps the size the player asked for.
    /// </summary>
    [Theory]
    [InlineData("Tessera", HorizontalWrapMode.Wrap, 100f, 30f, false)]     // one word wider than the box at 40 px
    [InlineData("two words", HorizontalWrapMode.Wrap, 120f, 30f, false)]   // wraps onto two lines, too high
    [InlineData("one line", HorizontalWrapMode.Overflow, 100f, 100f, false)] // too wide for one line
    [InlineData("fits", HorizontalWrapMode.Wrap, 200f, 60f, true)]
    [InlineData("two words", HorizontalWrapMode.Wrap, 400f, 200f, true)]
    [InlineData("a box too small", HorizontalWrapMode.Overflow, 20f, 10f, true)]
    [InlineData("a box too low", HorizontalWrapMode.Wrap, 100f, 10f, true)]
    [InlineData("Current streak", HorizontalWrapMode.Wrap, 100f, 10f, false)] // too low at any size, "Current" breaks at 40 px
    public void ALargerTextSizeShrinksOnlyWhereItWouldNotFit(string text, HorizontalWrapMode wrap, float boxW, float boxH,
        bool keepsDouble)
    {
        _ = new HeadlessHost(1080, 1920);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var rt = UIFactory.Create("Text", canvas.transform);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = 20;
        t.horizontalOverflow = wrap;
        try
        {
            UiSystem.TextScale = 2f;
            var layout = t.LayoutFor(1f, boxW, boxH);
            if (keepsDouble)
            {
                Assert.Equal(40f, layout.FontPx, 2);
                return;
            }
            Assert.InRange(layout.FontPx, 20f, 39.9f);
            Assert.False(layout.BrokeWord);
            if (boxH < 24f) return; // too low even for one line at the own size: whole words are all it can do
            Assert.True(layout.Height <= boxH + 0.5f, $"{layout.Height} high in a box of {boxH}");
            if (wrap == HorizontalWrapMode.Overflow) Assert.True(layout.Width <= boxW + 0.5f, $"{layout.Width} wide in a box of {boxW}");
        }
        finally
        {
            UiSystem.TextScale = 1f;
        }
    }
}
