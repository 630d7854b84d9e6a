using System.Buffers.Binary;
using Tessera.Desktop;

namespace Tessera.Desktop.Tests;

public class FontTests
{
    /// <summary>A font file with only a table directory, 'head' and 'hhea'.</summary>
    private static byte[] FontFile(ushort unitsPerEm, short ascender, short descender, short lineGap, uint version = 0x00010000)
    {
        var b = new byte[12 + 2 * 16 + 54 + 36];
        BinaryPrimitives.WriteUInt32BigEndian(b, version);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 2);
        int head = 12 + 32, hhea = head + 54;
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x68656164);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)head);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(28), 0x68686561);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(36), (uint)hhea);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(head + 18), unitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(hhea + 4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(hhea + 6), descender);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(hhea + 8), lineGap);
        return b;
    }

    [Fact]
    public void MetricsComeFromTheHeadAndHheaTables()
    {
        // DejaVu Sans: 2048 units per em, ascender 1901, descender -483, no line gap.
        var m = FontMetrics.Read(FontFile(2048, 1901, -483, 0))!.Value;
        Assert.Equal(2384f / 2048f, m.PixelHeightPerEm, 5);
        Assert.Equal(2384f / 2048f, m.LineHeightFactor, 5);
        var gap = FontMetrics.Read(FontFile(1000, 800, -200, 100, 0x4F54544F))!.Value;
        Assert.Equal(1.1f, gap.LineHeightFactor, 5);
    }

    [Fact]
    public void FilesThatAreNotFontsGiveNoMetrics()
    {
        Assert.Null(FontMetrics.Read(new byte[] { 1, 2, 3 }));
        Assert.Null(FontMetrics.Read(System.Text.Encoding.ASCII.GetBytes("<html>not a font at all</html>")));
        Assert.Null(FontMetrics.Read(FontFile(0, 800, -200, 0)));
        Assert.Null(FontMetrics.Read(FontFile(1000, 0, 0, 0)));
        var cut = FontFile(2048, 1901, -483, 0);
        Assert.Null(FontMetrics.Read(cut.AsSpan(0, 60)));
    }

    [Fact]
    public void TheFontOptionComesFirstThenTheSettingThenFontconfig()
    {
        string real = typeof(FontTests).Assembly.Location; // any file that exists
        string? Env(string name) => name == FontLocator.EnvironmentSetting ? real : null;
        string? Fc(string pattern) => pattern == "sans" ? real : null;

        Assert.Equal(new FontFiles("opt.ttf", null, "--font"), FontLocator.Locate("opt.ttf", Env, Fc));
        Assert.Equal(new FontFiles(real, null, FontLocator.EnvironmentSetting), FontLocator.Locate(null, Env, Fc));
        Assert.Equal(new FontFiles(real, null, "fontconfig"), FontLocator.Locate(null, _ => null, Fc));
        Assert.Equal(new FontFiles(real, null, "fontconfig"), FontLocator.Locate(null, _ => "/no/such/font.ttf", Fc));
        Assert.Equal(new FontFiles(null, null, "built-in"), FontLocator.Locate(null, _ => null, _ => null));
        // fontconfig gives the regular file for a bold request when there is no bold face: bold is then drawn twice.
        Assert.Null(FontLocator.Locate(null, _ => null, _ => real).Bold);
    }

    /// <summary>Every character of every language's texts has a glyph in the font atlas, or it is drawn as "?".</summary>
    [Fact]
    public void EveryCharacterOfTheTextsIsInTheAtlas()
    {
        var atlas = FontCache.Codepoints.ToHashSet();
        foreach (string file in Directory.GetFiles(Path.Combine(DesktopProcess.ContentFolder, "xml"), "loca_*.xml"))
        {
            string text = System.Xml.Linq.XDocument.Load(file).Root!.Value;
            var missing = text.EnumerateRunes().Where(r => r.Value >= 0x20 && !atlas.Contains(r.Value)).Distinct()
                .Select(r => "U+" + r.Value.ToString("X4")).ToList();
            Assert.True(missing.Count == 0, Path.GetFileName(file) + " uses characters without a glyph: " + string.Join(", ", missing));
        }
    }
}
