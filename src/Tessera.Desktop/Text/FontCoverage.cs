using System.Buffers.Binary;

namespace Tessera.Desktop;

/// <summary>
/// Which characters a TrueType or OpenType file has glyphs for, from its 'cmap' table (the Unicode subtables of
/// format 4 and 12, which every common font has).
/// </summary>
public sealed class FontCoverage
{
    private readonly byte[] file;
    private readonly int format4 = -1;
    private readonly int format12 = -1;

    private FontCoverage(byte[] file, int format4, int format12)
    {
        this.file = file;
        this.format4 = format4;
        this.format12 = format12;
    }

    /// <summary>The coverage of a font file; null when it has no Unicode character map this understands.</summary>
    public static FontCoverage? Read(byte[] file)
    {
        try
        {
            var f = file.AsSpan();
            if (f.Length < 12) return null;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
            int cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + i * 16;
                if (rec + 16 > f.Length) return null;
                if (BinaryPrimitives.ReadUInt32BigEndian(f[rec..]) != 0x636D6170) continue; // 'cmap'
                long offset = BinaryPrimitives.ReadUInt32BigEndian(f[(rec + 8)..]);
                if (offset + 4 > f.Length) return null;
                cmap = (int)offset;
            }
            if (cmap < 0) return null;
            int count = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
            int format4 = -1, format12 = -1;
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + i * 8;
                if (rec + 8 > f.Length) return null;
                int platform = BinaryPrimitives.ReadUInt16BigEndian(f[rec..]);
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(f[(rec + 2)..]);
                long at = cmap + (long)BinaryPrimitives.ReadUInt32BigEndian(f[(rec + 4)..]);
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode || at + 16 > f.Length) continue;
                int format = BinaryPrimitives.ReadUInt16BigEndian(f[(int)at..]);
                if (format == 4 && format4 < 0) format4 = (int)at;
                else if (format == 12 && format12 < 0) format12 = (int)at;
            }
            return format4 < 0 && format12 < 0 ? null : new FontCoverage(file, format4, format12);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Whether the font has a glyph for the code point.</summary>
    public bool Has(int codepoint)
    {
        try
        {
            if (format12 >= 0) return Has12(codepoint);
            return codepoint <= 0xFFFF && Has4(codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return false; // a damaged table
        }
    }

    private bool Has12(int cp)
    {
        var f = file.AsSpan();
        long groups = BinaryPrimitives.ReadUInt32BigEndian(f[(format12 + 12)..]);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int g = format12 + 16 + (int)(mid * 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(f[g..]);
            uint end = BinaryPrimitives.ReadUInt32BigEndian(f[(g + 4)..]);
            if ((uint)cp < start) hi = mid - 1;
            else if ((uint)cp > end) lo = mid + 1;
            else return BinaryPrimitives.ReadUInt32BigEndian(f[(g + 8)..]) + ((uint)cp - start) != 0;
        }
        return false;
    }

    private bool Has4(int cp)
    {
        var f = file.AsSpan();
        int segs = BinaryPrimitives.ReadUInt16BigEndian(f[(format4 + 6)..]) / 2;
        int ends = format4 + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int i = 0; i < segs; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(f[(ends + i * 2)..]);
            if (end < cp) continue;
            int start = BinaryPrimitives.ReadUInt16BigEndian(f[(starts + i * 2)..]);
            if (start > cp) return false;
            int delta = BinaryPrimitives.ReadInt16BigEndian(f[(deltas + i * 2)..]);
            int rangeAt = ranges + i * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(f[rangeAt..]);
            if (range == 0) return ((cp + delta) & 0xFFFF) != 0;
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(f[(rangeAt + range + (cp - start) * 2)..]);
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }
}
