using Raylib_cs;
using EngineTexture = Tessera.Engine.Texture2D;

namespace Tessera.Desktop;

/// <summary>
/// The GPU copies of the engine's textures, uploaded on first use and again when a texture's version changes.
/// Textures unused for a while are released, so that pictures the game made and dropped do not pile up.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private const int ForgetAfterFrames = 600;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public bool Smooth;
        public int LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> stale = new();

    public int Count => entries.Count;

    private Texture2D? blank;

    private Texture2D Blank()
    {
        if (blank is { } b) return b;
        Image img = Raylib.GenImageColor(1, 1, new Color(0, 0, 0, 0));
        blank = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return blank.Value;
    }

    /// <summary>The uploaded texture for this frame.</summary>
    public Texture2D Get(EngineTexture source, int frame)
    {
        // A picture still being painted on a worker shows as nothing until it is done; the frame does not wait.
        if (!source.IsReady) return Blank();
        if (!entries.TryGetValue(source, out var e))
        {
            e = new Entry { Texture = Upload(source), Version = source.version, Smooth = source.smooth };
            entries.Add(source, e);
        }
        else if (e.Version != source.version)
        {
            fixed (byte* p = source.pixels) Raylib.UpdateTexture(e.Texture, p);
            e.Version = source.version;
        }
        if (e.Smooth != source.smooth)
        {
            Raylib.SetTextureFilter(e.Texture, source.smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            e.Smooth = source.smooth;
        }
        e.LastUsed = frame;
        return e.Texture;
    }

    /// <summary>Releases textures no frame has drawn for a while.</summary>
    public void ForgetUnused(int frame)
    {
        stale.Clear();
        foreach (var (source, e) in entries)
            if (frame - e.LastUsed > ForgetAfterFrames) stale.Add(source);
        foreach (var source in stale)
        {
            Raylib.UnloadTexture(entries[source].Texture);
            entries.Remove(source);
        }
    }

    private static Texture2D Upload(EngineTexture source)
    {
        Texture2D t;
        fixed (byte* p = source.pixels)
        {
            // Both the engine's rows and Raylib's image rows run from the top.
            var image = new Image
            {
                Data = p,
                Width = source.width,
                Height = source.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, source.smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
        if (blank is { } b) Raylib.UnloadTexture(b);
        blank = null;
    }
}
