using Tessera.Engine;

namespace Tessera;

/// <summary>The game's look in one place: a calm palette with readable contrast, and the common spacing.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex("#22313F")!.Value;
    public static readonly Color Panel = Color.FromHex("#2E4356")!.Value;
    public static readonly Color PanelLight = Color.FromHex("#3A546B")!.Value;
    /// <summary>The main buttons' colour; dark enough for light text.</summary>
    public static readonly Color Primary = Color.FromHex("#256B60")!.Value;
    public static readonly Color Accent = Color.FromHex("#F2B84B")!.Value;
    /// <summary>Buttons that end or refuse something.</summary>
    public static readonly Color Danger = Color.FromHex("#B03A30")!.Value;
    public static readonly Color Text = Color.FromHex("#F4F1EA")!.Value;
    public static readonly Color TextMuted = Color.FromHex("#B8C4CE")!.Value;
    public static readonly Color TextOnAccent = Color.FromHex("#1E2A35")!.Value;

    /// <summary>Message colours readable on the dark panels (the rich-text names red, green and orange).</summary>
    public static readonly Color TextError = Color.FromHex("#FF9A8F")!.Value;
    public static readonly Color TextSuccess = Color.FromHex("#7DDB8F")!.Value;
    public static readonly Color TextWarning = Color.FromHex("#FFC46B")!.Value;

    /// <summary>Dims the screen behind a modal window.</summary>
    public static readonly Color ModalShade = new(0.05f, 0.08f, 0.11f, 0.72f);

    /// <summary>The three gem kinds: sapphire, amber and ruby (their cuts differ too).</summary>
    public static readonly Color[] GemColors =
    {
        Color.FromHex("#4F8FE0")!.Value, Color.FromHex("#F2B84B")!.Value, Color.FromHex("#E25D6A")!.Value,
    };

    /// <summary>The face of a playable level button, dark so that the gem colours of the numbers stand out.</summary>
    public static readonly Color FaceDark = Color.FromHex("#16212B")!.Value;

    public static readonly Color GemEmpty = Color.FromHex("#6B7F91")!.Value;

    public static readonly Color[] ProfileBackgrounds =
    {
        Color.FromHex("#2F7F72")!.Value, Color.FromHex("#8FB8DE")!.Value, Color.FromHex("#A7D49B")!.Value,
        Color.FromHex("#F4A3B5")!.Value, Color.FromHex("#5C6BC0")!.Value, Color.FromHex("#F2E7C9")!.Value,
        Color.FromHex("#E57373")!.Value, Color.FromHex("#4FC3F7")!.Value,
    };

    /// <summary>Every text colour on the background it is shown on, for the contrast check.</summary>
    public static readonly (string Use, Color Text, Color Back)[] TextPairs =
    {
        ("text on background", Text, Background),
        ("muted text on background", TextMuted, Background),
        ("accent text on background", Accent, Background),
        ("text on panel", Text, Panel),
        ("muted text on panel", TextMuted, Panel),
        ("text on light panel", Text, PanelLight),
        ("text on primary button", Text, Primary),
        ("text on danger button", Text, Danger),
        ("text on accent button", TextOnAccent, Accent),
        ("error heading on panel", TextError, Panel),
        ("success heading on panel", TextSuccess, Panel),
        ("warning heading on panel", TextWarning, Panel),
    };

    /// <summary>Spacing unit in canvas units (the canvas is 1080 wide).</summary>
    public const float Space = 24f;
    public const int TitleSize = 140;
    public const int HeadingSize = 72;
    public const int BodySize = 44;
    public const int SmallSize = 36;
    public const int ButtonSize = 48;
    public const float ButtonHeight = 140f;
    /// <summary>Width of the menus' buttons and panels.</summary>
    public const float ColumnWidth = 840f;

    /// <summary>Makes the rich-text colour names of messages match the palette.</summary>
    public static void ApplyTextColors()
    {
        RichText.SetNamedColor("red", TextError);
        RichText.SetNamedColor("green", TextSuccess);
        RichText.SetNamedColor("orange", TextWarning);
        RichText.SetNamedColor("white", Text);
    }

    /// <summary>WCAG contrast ratio of two opaque colours (1 to 21).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c) => 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);

    private static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
