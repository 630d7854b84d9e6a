using System.Buffers.Binary;
using Tessera.Desktop;

namespace Tessera.Desktop.Tests;

public class FontTests
{
    /// <summary>A font file with only a table directory, 'head' and 'hhea'.</summary>
    private static byte[] FontFile(ushort unitsPerEm, short ascender, short descender, short lineGap, uint version = 0x00010000)
    {
        // A 12-byte header, two 16-byte directory records, 54 bytes of head and 36 of hhea: 134 in
        // all, with head at 44 and hhea at 98.
        var b = new byte[12 + 2 * 16 + 54 + 36];
        BinaryPrimitives.WriteUInt32BigEndian(b, version);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 2);
        int head = 12 + 32, hhea = head + 54;
        // Each record holds tag, checksum, offset and length, four bytes apiece, so the offset
        // sits 8 bytes after the tag. Checksum and length stay zero.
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
        // The descender is negative and is subtracted: 1901 + 483 = 2384.
        Assert.Equal(2384f / 2048f, m.PixelHeightPerEm, 5);
        Assert.Equal(2384f / 2048f, m.LineHeightFactor, 5);
        // The other version tag marks an OpenType font with CFF outlines. Here the line gap counts
        // too: (800 + 200 + 100) / 1000 = 1.1.
        var gap = FontMetrics.Read(FontFile(1000, 800, -200, 100, 0x4F54544F))!.Value;
        Assert.Equal(1.1f, gap.LineHeightFactor, 5);
    }

    [Fact]
    public void FilesThatAreNotFontsGiveNoMetrics()
    {
        Assert.Null(FontMetrics.Read(new byte[] { 1, 2, 3 }));
        Assert.Null(FontMetrics.Read(System.Text.Encoding.ASCII.GetBytes("<html>not a font at all</html>")));
        // Zero units per em would leave nothing to divide by; the next case has units but no
        // height.
        Assert.Null(FontMetrics.Read(FontFile(0, 800, -200, 0)));
        Assert.Null(FontMetrics.Read(FontFile(1000, 0, 0, 0)));
        var cut = FontFile(2048, 1901, -483, 0);
        // The 44-byte header and directory survive the cut, but units per em, at byte 62, does
        // not.
        Assert.Null(FontMetrics.Read(cut.AsSpan(0, 60)));
    }

    [Fact]
    public void TheFontOptionComesFirstThenTheSettingThenFontconfig()
    {
        string real = typeof(FontTests).Assembly.Location; // any file that exists
        string? Env(string name) => name == FontLocator.EnvironmentSetting ? real : null;
        // Answers only the plain pattern, so the expected bold file below is null.
        string? Fc(string pattern) => pattern == "sans" ? real : null;

        Assert.Equal(new FontFiles("opt.ttf", null, "--font"), FontLocator.Locate("opt.ttf", Env, Fc));
        Assert.Equal(new FontFiles(real, null, FontLocator.EnvironmentSetting), FontLocator.Locate(null, Env, Fc));
        Assert.Equal(new FontFiles(real, null, "fontconfig"), FontLocator.Locate(null, _ => null, Fc));
        // A setting that names a missing file is passed over, not reported as the choice.
        Assert.Equal(new FontFiles(real, null, "fontconfig"), FontLocator.Locate(null, _ => "/no/such/font.ttf", Fc));
        Assert.Equal(new FontFiles(null, null, "built-in"), FontLocator.Locate(null, _ => null, _ => null));
        // fontconfig gives the regular file for a bold request when there is no bold face: bold is then drawn twice.
        Assert.Null(FontLocator.Locate(null, _ => null, _ => real).Bold);
    }

    /// <summary>
    /// A font file with only a 'cmap' table: a format 4 subtable mapping A..Z by a delta, é through the glyph array and
    /// ñ to glyph 0 (no glyph), and, when asked, a format 12 subtable that adds 😀.
    /// </summary>
    private static byte[] CmapFont(bool withFormat12)
    {
        var seg = new (ushort Start, ushort End, short Delta, ushort[]? Glyphs)[]
        {
            (0x41, 0x5A, -0x40 + 1, null), (0xE9, 0xE9, 0, new ushort[] { 7 }), (0xF1, 0xF1, 0, new ushort[] { 0 }), (0xFFFF, 0xFFFF, 1, null),
        };
        int segs = seg.Length;
        int glyphWords = seg.Sum(x => x.Glyphs?.Length ?? 0);
        int f4Length = 16 + segs * 8 + glyphWords * 2;
        int f12Length = 16 + 12 * 2;
        int subtables = withFormat12 ? 2 : 1;
        int cmapLength = 4 + subtables * 8 + f4Length + (withFormat12 ? f12Length : 0);
        var b = new byte[12 + 16 + cmapLength];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x636D6170);
        int cmap = 28;
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)cmap);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(cmap + 2), (ushort)subtables);
        int f4 = 4 + subtables * 8;
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(cmap + 4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(cmap + 6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(cmap + 8), (uint)f4);
        int at = cmap + f4;
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), 4);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at + 6), (ushort)(segs * 2));
        int ends = at + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2, glyphs = ranges + segs * 2;
        int nextGlyph = glyphs;
        for (int i = 0; i < segs; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(ends + i * 2), seg[i].End);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(starts + i * 2), seg[i].Start);
            BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(deltas + i * 2), seg[i].Delta);
            if (seg[i].Glyphs is { } g)
            {
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(ranges + i * 2), (ushort)(nextGlyph - (ranges + i * 2)));
                foreach (var v in g)
                {
                    BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(nextGlyph), v);
                    nextGlyph += 2;
                }
            }
        }
        if (withFormat12)
        {
            int f12 = f4 + f4Length;
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(cmap + 12), 3);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(cmap + 14), 10);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(cmap + 16), (uint)f12);
            at = cmap + f12;
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), 12);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at + 12), 2);
            (uint S, uint E, uint G)[] groups = { (0x41, 0x5A, 1), (0x1F600, 0x1F600, 40) };
            for (int i = 0; i < groups.Length; i++)
            {
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at + 16 + i * 12), groups[i].S);
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at + 20 + i * 12), groups[i].E);
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at + 24 + i * 12), groups[i].G);
            }
        }
        return b;
    }

    [Theory]
    // format 12 present, code point, has a glyph
    [InlineData(false, 0x41, true)]
    [InlineData(false, 0x5A, true)]
    [InlineData(false, 0x5B, false)]
    [InlineData(false, 0xE9, true)]   // é through the glyph array
    [InlineData(false, 0xF1, false)]  // mapped to glyph 0: no glyph
    [InlineData(false, 0x3A9, false)] // Ω
    [InlineData(false, 0x1F600, false)]
    [InlineData(true, 0x1F600, true)] // the full-range map wins
    [InlineData(true, 0x41, true)]
    [InlineData(true, 0xE9, false)]
    public void TheCharacterMapSaysWhichCharactersHaveGlyphs(bool withFormat12, int codepoint, bool has)
    {
        var coverage = FontCoverage.Read(CmapFont(withFormat12));
        Assert.NotNull(coverage);
        Assert.Equal(has, coverage!.Has(codepoint));
    }

    [Fact]
    public void AFileWithoutAUsableCharacterMapHasNoCoverage()
    {
        Assert.Null(FontCoverage.Read(new byte[] { 0, 1, 0, 0 }));
        Assert.Null(FontCoverage.Read(FontFile(2048, 1901, -483, 0)));
        var cut = CmapFont(false);
        Assert.Null(FontCoverage.Read(cut.AsSpan(0, 40).ToArray()));
    }
}
