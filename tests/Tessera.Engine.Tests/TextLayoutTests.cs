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
