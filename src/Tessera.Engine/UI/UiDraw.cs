using System.Numerics;

namespace Tessera.Engine;

public enum UiDrawKind
{
    /// <summary>A sprite (or a plain colour when there is none) filling <see cref="UiDrawCommand.rect"/>.</summary>
    Image,
    /// <summary>One run of text in one colour and weight, its top-left corner at rect's top-left.</summary>
    Text,
    /// <summary>Clip the following commands to rect until the matching <see cref="PopClip"/>.</summary>
    PushClip,
    PopClip,
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// One thing the host draws for the UI, in window pixels with the origin at the bottom-left and y up.
/// Commands come in drawing order: later ones cover earlier ones.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    public Rect rect;
    public Color color;

    // Image
    public Sprite? sprite;
    public ImageType imageType;
    public FillMethod fillMethod;
    public float fillAmount;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise;
    /// <summary>Scale from sprite pixels to window pixels for nine-slice borders.</summary>
    public float borderScale;
    /// <summary>Rotation about the rect's centre in degrees, counter-clockwise.</summary>
    public float rotation;

    // Text
    public string? text;
    /// <summary>Font size in window pixels.</summary>
    public float fontSize;
    public bool bold;
}

/// <summary>Measures text in the font the host draws with. The headless default estimates.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of the text at the font size (pixels).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Height of one line (ascent to descent plus gap) as a factor of the font size.</summary>
    float LineHeightFactor { get; }
}

/// <summary>An estimate good enough for layout without a window: every glyph 0.55 em wide.</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        text.Length * fontSize * (bold ? 0.6f : 0.55f);

    public float LineHeightFactor => 1.2f;
}

/// <summary>Immediate-mode drawing over everything else (full-screen fades and pictures).</summary>
public static class GUI
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly List<(int Depth, int Order, UiDrawCommand Command)> commands = new();
        public Color color = Color.white;
        public int depth;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static List<(int Depth, int Order, UiDrawCommand Command)> commands => Ctx.commands;

    /// <summary>Colour multiplied into what <see cref="DrawTexture"/> draws.</summary>
    public static Color color { get => Ctx.color; set => Ctx.color = value; }

    /// <summary>Lower depth draws on top.</summary>
    public static int depth { get => Ctx.depth; set => Ctx.depth = value; }

    /// <summary>Draws a texture over a rect given in window pixels from the top-left (as screen GUI code does).</summary>
    public static void DrawTexture(Rect topLeftRect, Texture2D texture)
    {
        var r = new Rect(topLeftRect.x, Screen.height - topLeftRect.y - topLeftRect.height, topLeftRect.width, topLeftRect.height);
        commands.Add((depth, commands.Count, new UiDrawCommand
        {
            kind = UiDrawKind.Image,
            rect = r,
            color = color,
            sprite = WholeSprite(texture),
            fillAmount = 1f,
            borderScale = 1f,
        }));
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Sprite> wholeSprites = new();

    /// <summary>One sprite per texture, so that drawing the same picture every frame allocates nothing.</summary>
    private static Sprite WholeSprite(Texture2D texture) => wholeSprites.GetValue(texture, t => Sprite.Create(t));

    /// <summary>Appends this frame's commands in drawing order (higher depth first, then in issue order).</summary>
    public static void AppendCommands(List<UiDrawCommand> into)
    {
        if (commands.Count == 0) return;
        commands.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order));
        foreach (var c in commands) into.Add(c.Command);
    }

    public static int CommandCount => commands.Count;

    internal static void Clear() => commands.Clear();
}
