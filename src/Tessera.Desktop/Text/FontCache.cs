using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>A font loaded at one pixel size, and how to draw it.</summary>
internal readonly struct FontFace
{
    public readonly Font Font;
    /// <summary>The size to draw at, in pixels (Raylib's: ascent to descent).</summary>
    public readonly float DrawSize;
    /// <summary>No bold file was found: the regular face is drawn twice, 1 pixel apart.</summary>
    public readonly bool FakeBold;

    public FontFace(Font font, float drawSize, bool fakeBold)
    {
        Font = font;
        DrawSize = drawSize;
        FakeBold = fakeBold;
    }
}

/// <summary>
/// The text fonts: one Raylib font per face and whole pixel size, so that text is drawn one atlas pixel to one
/// screen pixel at every window size, sampled bilinearly. Sizes no frame has asked for lately are released when
/// many are loaded.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    /// <summary>Larger text is drawn scaled from this size, to keep atlases small.</summary>
    public const int MaxRasterSize = 160;
    private const int KeepLoaded = 24;

    private sealed class Face
    {
        public readonly byte[]? File;
        public readonly string FileType;
        public readonly FontMetrics Metrics;
        public readonly FontCoverage? Coverage;
        public readonly Dictionary<int, (Font Font, int LastUsed)> Sizes = new();
        /// <summary>The characters its atlases hold: the common set and those met in text since.</summary>
        public int[] Codepoints = CommonCodepoints;

        public Face(byte[]? file, string fileType, FontMetrics metrics)
        {
            File = file;
            FileType = fileType;
            Metrics = metrics;
            Coverage = file is null ? null : FontCoverage.Read(file);
        }
    }

    private readonly Face regular;
    private readonly Face? bold;
    private readonly Font builtIn;
    private int frame;
    /// <summary>Characters outside the common set already looked at (in the atlases, or lacking from the font).</summary>
    private readonly HashSet<int> met = new();
    /// <summary>Atlases replaced by larger ones this frame: freed once the frame that may still draw with them is over.</summary>
    private readonly List<Font> retired = new();

    public string Description { get; }

    /// <summary>One line as a factor of the em, from the regular face.</summary>
    public float LineHeightFactor => regular.Metrics.LineHeightFactor;

    public FontCache(FontFiles files)
    {
        builtIn = Raylib.GetFontDefault();
        regular = LoadFace(files.Regular) ?? new Face(null, "", FontMetrics.BuiltIn);
        bold = regular.File is null ? null : LoadFace(files.Bold);
        if (regular.File is null)
        {
            Description = "Raylib's built-in font";
            Debug.LogWarning(files.Regular is null
                ? "no TrueType font found (fontconfig's fc-match gave none); text uses Raylib's built-in font"
                : $"cannot use the font {files.Regular}; text uses Raylib's built-in font");
        }
        else
        {
            Description = files.Regular + (bold is null ? " (bold drawn twice)" : " and " + files.Bold);
        }
    }

    /// <summary>Marks the frame whose text is being drawn, for releasing sizes not asked for.</summary>
    public void BeginFrame(int frameNumber)
    {
        frame = frameNumber;
        foreach (var font in retired) Unload(font);
        retired.Clear();
    }

    /// <summary>
    /// Makes sure the atlases hold every character of a text that the font has a glyph for: a character met for
    /// the first time is added to the faces that have it, whose atlases are then built again (once per new
    /// character). A character the font lacks draws as the font's fallback.
    /// </summary>
    public void Require(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch < 0x7F) continue;
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(ch, text[++i]);
            else if (char.IsSurrogate(ch)) continue;
            if (IsCommon(cp) || !met.Add(cp)) continue;
            Add(regular, cp);
            if (bold is not null) Add(bold, cp);
        }
    }

    private void Add(Face face, int cp)
    {
        if (face.File is null || face.Coverage is null || !face.Coverage.Has(cp)) return;
        var list = new int[face.Codepoints.Length + 1];
        face.Codepoints.CopyTo(list, 0);
        list[^1] = cp;
        face.Codepoints = list;
        foreach (var entry in face.Sizes.Values) retired.Add(entry.Font);
        face.Sizes.Clear();
    }

    /// <summary>The face for text of <paramref name="emPixels"/> pixels per em.</summary>
    public FontFace Get(float emPixels, bool wantBold)
    {
        var face = wantBold && bold is not null ? bold : regular;
        bool fake = wantBold && bold is null;
        float exact = emPixels * face.Metrics.PixelHeightPerEm;
        int size = Math.Clamp((int)MathF.Round(exact), 1, MaxRasterSize);
        float drawSize = exact > MaxRasterSize ? exact : size;
        if (face.File is null) return new FontFace(builtIn, MathF.Max(1f, MathF.Round(exact)), fake);

        if (face.Sizes.TryGetValue(size, out var loaded))
        {
            if (loaded.LastUsed != frame) face.Sizes[size] = (loaded.Font, frame);
            return new FontFace(loaded.Font, drawSize, fake);
        }
        var font = Load(face, size);
        if (face.Sizes.Count >= KeepLoaded) ReleaseOldest(face);
        face.Sizes[size] = (font, frame);
        return new FontFace(font, drawSize, fake);
    }

    private static readonly int[] CommonCodepoints = BuildCodepoints();
    private static readonly HashSet<int> Common = new(CommonCodepoints);

    private static bool IsCommon(int cp) => Common.Contains(cp);

    /// <summary>ASCII, Latin-1 Supplement, Latin Extended-A, the Romanian commas and the punctuation and signs text uses.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x218; c <= 0x21B; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x03B8, 0x2030, 0x2032, 0x2033, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x2219, 0x221E, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CB, 0x25CF, 0x2605, 0x2606, 0x2713,
            0x2714, 0x2715, 0x2716,
        });
        return list.ToArray();
    }

    private static Face? LoadFace(string? path)
    {
        if (path is null) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"cannot read the font {path}: {e.Message}");
            return null;
        }
        var metrics = FontMetrics.Read(bytes);
        if (metrics is null)
        {
            Debug.LogWarning($"{path} is not a TrueType or OpenType font");
            return null;
        }
        string type = path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
        return new Face(bytes, type, metrics.Value);
    }

    private Font Load(Face face, int size)
    {
        Font font;
        fixed (byte* data = face.File)
        fixed (int* cps = face.Codepoints)
        {
            using var type = new Utf8Buffer(face.FileType);
            // Raylib warns of every glyph that reaches beyond the nominal size (accents over capitals, the
            // descenders of brackets); the glyph is kept as it is, so the warning is noise.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            font = Raylib.LoadFontFromMemory(type.AsPointer(), data, face.File!.Length, size, cps, face.Codepoints.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (font.Texture.Id == 0 || font.Texture.Id == builtIn.Texture.Id) return builtIn;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private void ReleaseOldest(Face face)
    {
        int oldest = -1, oldestFrame = int.MaxValue;
        foreach (var (size, entry) in face.Sizes)
        {
            if (entry.LastUsed != frame && entry.LastUsed < oldestFrame)
            {
                oldest = size;
                oldestFrame = entry.LastUsed;
            }
        }
        if (oldest < 0) return;
        Unload(face.Sizes[oldest].Font);
        face.Sizes.Remove(oldest);
    }

    private void Unload(Font font)
    {
        if (font.Texture.Id != builtIn.Texture.Id) Raylib.UnloadFont(font);
    }

    public void Dispose()
    {
        foreach (var font in retired) Unload(font);
        retired.Clear();
        foreach (var face in bold is null ? new[] { regular } : new[] { regular, bold })
        {
            foreach (var entry in face.Sizes.Values) Unload(entry.Font);
            face.Sizes.Clear();
        }
    }
}
