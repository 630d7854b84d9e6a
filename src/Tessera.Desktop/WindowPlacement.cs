using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// The window's size, position and fullscreen switch as the preferences remember them between starts. The size
/// and position are those of the window when it last was an ordinary window (not fullscreen, not minimised), in
/// the desktop's screen coordinates. A value that is missing or damaged falls back to its default: the default
/// size, or a window the system places itself.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", XKey = "WindowX", YKey = "WindowY";
    public const string FullscreenKey = "WindowFullscreen";

    /// <summary>The smallest window the game allows.</summary>
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>Larger than any screen: a size past it is damaged.</summary>
    public const int MaxSide = 16384;

    /// <summary>Reads the remembered placement; a size outside the bounds, or half a position, counts as none.</summary>
    public static WindowPlacement Read(PreferenceStore prefs, int defaultWidth, int defaultHeight)
    {
        int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey);
        bool sizeOk = w is >= MinWidth and <= MaxSide && h is >= MinHeight and <= MaxSide;
        int? x = null, y = null;
        if (prefs.HasKey(XKey) && prefs.HasKey(YKey))
        {
            int px = prefs.GetInt(XKey, int.MinValue), py = prefs.GetInt(YKey, int.MinValue);
            if (Math.Abs((long)px) <= MaxSide && Math.Abs((long)py) <= MaxSide) (x, y) = (px, py);
        }
        return new WindowPlacement(sizeOk ? w : defaultWidth, sizeOk ? h : defaultHeight, x, y,
            prefs.GetInt(FullscreenKey) == 1);
    }

    /// <summary>Whether the preferences hold a usable size (a first start has none).</summary>
    public static bool HasSize(PreferenceStore prefs)
    {
        int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey);
        return w is >= MinWidth and <= MaxSide && h is >= MinHeight and <= MaxSide;
    }

    /// <summary>Stores the placement (not saved: the store is saved when the game closes).</summary>
    public void Write(PreferenceStore prefs)
    {
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
        if (X is { } x && Y is { } y)
        {
            prefs.SetInt(XKey, x);
            prefs.SetInt(YKey, y);
        }
        prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// The first window's size on a screen of the given scale (2 on a 200 % screen): as much larger, so that it
    /// looks as large as on an ordinary screen, and at most nine tenths of the screen's height
    /// (<paramref name="screenHeight"/> in pixels, 0 when unknown), keeping its shape. A scale of about 1 or less
    /// leaves it as it is.
    /// </summary>
    public static (int Width, int Height) ScaledForScreen(int width, int height, float scale, int screenHeight)
    {
        if (!float.IsFinite(scale) || scale <= 1.05f) return (width, height);
        int w = (int)(width * scale), h = (int)(height * scale);
        if (screenHeight > 0 && h > screenHeight * 0.9f) (w, h) = ((int)(w * screenHeight * 0.9f / h), (int)(screenHeight * 0.9f));
        return (Math.Max(w, MinWidth), Math.Max(h, MinHeight));
    }

    /// <summary>
    /// The remembered position when the window placed there would show enough of its top edge on one of the
    /// monitors to be grabbed (a monitor may have been removed since); otherwise null, for a centred window.
    /// </summary>
    public (int X, int Y)? PositionOn(IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        if (X is not { } x || Y is not { } y) return null;
        const int grab = 48;
        foreach (var m in monitors)
        {
            int left = Math.Max(x, m.X), right = Math.Min(x + Width, m.X + m.Width);
            if (right - left >= grab && y >= m.Y && y + grab <= m.Y + m.Height) return (x, y);
        }
        return null;
    }
}
