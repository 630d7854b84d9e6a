using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
/// many are loaded. The first frame's atlases hold ASCII and only those other characters that frame shows, so
/// that the window opens without rasterising the whole character set at every size; the frames after it replace
/// them, one a frame, by atlases of the whole set, and a text that needs a character such an atlas lacks gets
/// the whole set at once.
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
        public readonly Dictionary<int, Atlas> Sizes = new();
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

    /// <summary>One size's atlas; <see cref="Holds"/> is set while it holds only ASCII and those characters.</summary>
    private struct Atlas
    {
        public Font Font;
        public int LastUsed;
        public HashSet<int>? Holds;
    }

    /// <summary>The frame whose atlases hold only the characters it shows.</summary>
    private const int FirstFrame = 1;

    private readonly Face regular;
    private readonly Face? bold;
    private readonly Font builtIn;
    private int frame;
    /// <summary>Characters outside the common set already looked at (in the atlases, or lacking from the font).</summary>
    private readonly HashSet<int> met = new();
    /// <summary>Atlases replaced by larger ones this frame: freed once the frame that may still draw with them is over.</summary>
    private readonly List<Font> retired = new();
    /// <summary>Some atlas may still hold only the characters of the first frame.</summary>
    private bool partialAtlases = true;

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
        if (frame > FirstFrame && partialAtlases) CompleteOneAtlas();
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
            if (text[i] < 0x7F) continue;
            int cp = Codepoint(text, ref i);
            if (cp < 0 || IsCommon(cp) || !met.Add(cp)) continue;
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

    /// <summary>The face for text of <paramref name="emPixels"/> pixels per em, with every character of the font.</summary>
    public FontFace Get(float emPixels, bool wantBold) => Get(default, emPixels, wantBold, wholeSet: true);

    /// <summary>The face for <paramref name="text"/> at <paramref name="emPixels"/> pixels per em: its atlas
    /// holds at least the characters of the text (all of them, after the first frame).</summary>
    public FontFace Get(ReadOnlySpan<char> text, float emPixels, bool wantBold) => Get(text, emPixels, wantBold, wholeSet: false);

    private FontFace Get(ReadOnlySpan<char> text, float emPixels, bool wantBold, bool wholeSet)
    {
        var face = wantBold && bold is not null ? bold : regular;
        bool fake = wantBold && bold is null;
        float exact = emPixels * face.Metrics.PixelHeightPerEm;
        int size = Math.Clamp((int)MathF.Round(exact), 1, MaxRasterSize);
        float drawSize = exact > MaxRasterSize ? exact : size;
        if (face.File is null) return new FontFace(builtIn, MathF.Max(1f, MathF.Round(exact)), fake);

        ref var atlas = ref CollectionsMarshal.GetValueRefOrNullRef(face.Sizes, size);
        if (!Unsafe.IsNullRef(ref atlas))
        {
            if (atlas.Holds is { } holds && (wholeSet || !HoldsAll(holds, text)))
            {
                retired.Add(atlas.Font);
                if (frame <= FirstFrame && !wholeSet)
                {
                    AddCharacters(text, holds);
                    atlas.Font = Load(face, size, AsciiAnd(face, holds));
                }
                else
                {
                    atlas.Font = Load(face, size, face.Codepoints);
                    atlas.Holds = null;
                }
            }
            atlas.LastUsed = frame;
            return new FontFace(atlas.Font, drawSize, fake);
        }
        var loaded = new Atlas { LastUsed = frame };
        if (frame <= FirstFrame && !wholeSet)
        {
            loaded.Holds = new HashSet<int>();
            AddCharacters(text, loaded.Holds);
            loaded.Font = Load(face, size, AsciiAnd(face, loaded.Holds));
        }
        else
        {
            loaded.Font = Load(face, size, face.Codepoints);
        }
        if (face.Sizes.Count >= KeepLoaded) ReleaseOldest(face);
        face.Sizes[size] = loaded;
        return new FontFace(loaded.Font, drawSize, fake);
    }

    /// <summary>After the first frame, one atlas that holds only some characters is replaced by one of the whole set.</summary>
    private void CompleteOneAtlas()
    {
        foreach (var face in bold is null ? new[] { regular } : new[] { regular, bold })
            foreach (var (size, atlas) in face.Sizes)
            {
                if (atlas.Holds is null) continue;
                retired.Add(atlas.Font);
                face.Sizes[size] = atlas with { Font = Load(face, size, face.Codepoints), Holds = null };
                return;
            }
        partialAtlases = false;
    }

    /// <summary>Adds the characters beyond ASCII of the text to those a partial atlas has looked at.</summary>
    private static void AddCharacters(ReadOnlySpan<char> text, HashSet<int> set)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] < 0x7F) continue;
            int cp = Codepoint(text, ref i);
            if (cp >= 0) set.Add(cp);
        }
    }

    /// <summary>Printable ASCII (Raylib's own default set, whose atlas layout is well tried at every size) and those
    /// of the characters given that the face's whole set has (one it lacks draws as the fallback anyway).</summary>
    private static int[] AsciiAnd(Face face, HashSet<int> more)
    {
        var list = new List<int>(AsciiCount + more.Count);
        for (int c = 0; c < AsciiCount; c++) list.Add(0x20 + c);
        foreach (int cp in more)
            if (Array.IndexOf(face.Codepoints, cp) >= 0) list.Add(cp);
        return list.ToArray();
    }

    private const int AsciiCount = 0x7F - 0x20;

    /// <summary>Whether a partial atlas holding ASCII and <paramref name="holds"/> has looked at every character of the text.</summary>
    private static bool HoldsAll(HashSet<int> holds, ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] < 0x7F) continue;
            int cp = Codepoint(text, ref i);
            if (cp >= 0 && !holds.Contains(cp)) return false;
        }
        return true;
    }

    /// <summary>The code point at <paramref name="i"/> (moved past a surrogate pair), or -1 for a lone surrogate.</summary>
    private static int Codepoint(ReadOnlySpan<char> text, ref int i)
    {
        char ch = text[i];
        if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(ch, text[++i]);
        return char.IsSurrogate(ch) ? -1 : ch;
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

    private Font Load(Face face, int size, int[] codepoints)
    {
        Font font;
        fixed (byte* data = face.File)
        fixed (int* cps = codepoints)
        {
            using var type = new Utf8Buffer(face.FileType);
            // Raylib warns of every glyph that reaches beyond the nominal size (accents over capitals, the
            // descenders of brackets); the glyph is kept as it is, so the warning is noise.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            font = Raylib.LoadFontFromMemory(type.AsPointer(), data, face.File!.Length, size, cps, codepoints.Length);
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
