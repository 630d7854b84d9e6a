using System.Buffers.Binary;

namespace Tessera.Desktop;

/// <summary>
/// The vertical metrics of a TrueType or OpenType file, from its 'head' and 'hhea' tables, in em units.
/// Raylib sizes a font so that ascent to descent is the requested pixel height; the engine's font size is the
/// em, so text is loaded at <see cref="PixelHeightPerEm"/> times the engine's size.
/// </summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>What Raylib's built-in font is treated as: an em that fills its pixel height, some room between lines.</summary>
    public static readonly FontMetrics BuiltIn = new(1f, 0f, 0.2f);

    /// <summary>Ascent to descent, as a factor of the em.</summary>
    public float PixelHeightPerEm => Ascent - Descent;

    /// <summary>One line (ascent to descent plus the gap), as a factor of the em.</summary>
    public float LineHeightFactor => Ascent - Descent + LineGap;

    /// <summary>Reads the metrics; null when the bytes are not a font file this understands.</summary>
    public static FontMetrics? Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return null;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > file.Length) return null;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(file[rec..]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(file[(rec + 8)..]);
            if (offset > int.MaxValue) return null;
            if (tag == 0x68656164) head = (int)offset;       // 'head'
            else if (tag == 0x68686561) hhea = (int)offset;  // 'hhea'
        }
        if (head < 0 || hhea < 0 || head + 20 > file.Length || hhea + 10 > file.Length) return null;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(file[(head + 18)..]);
        if (unitsPerEm == 0) return null;
        short ascender = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 4)..]);
        short descender = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 6)..]);
        short lineGap = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 8)..]);
        if (ascender - descender <= 0) return null;
        float em = unitsPerEm;
        return new FontMetrics(ascender / em, descender / em, Math.Max((short)0, lineGap) / em);
    }
}
