using Tessera.Engine;

namespace Tessera;

/// <summary>The game's look in one place: a calm palette with readable contrast, and the common spacing.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex("#22313F")!.Value;
    public static readonly Color Panel = Color.FromHex("#2E4356")!.Value;
    public static readonly Color PanelLight = Color.FromHex("#3A546B")!.Value;
    public static readonly Color Primary = Color.FromHex("#2F7F72")!.Value;
    public static readonly Color Accent = Color.FromHex("#F2B84B")!.Value;
    public static readonly Color Danger = Color.FromHex("#C4473B")!.Value;
    public static readonly Color Text = Color.FromHex("#F4F1EA")!.Value;
    public static readonly Color TextMuted = Color.FromHex("#B8C4CE")!.Value;
    public static readonly Color TextOnAccent = Color.FromHex("#1E2A35")!.Value;

    /// <summary>Spacing unit in canvas units (the canvas is 1080 wide).</summary>
    public const float Space = 24f;
    public const int TitleSize = 140;
    public const int HeadingSize = 72;
    public const int BodySize = 44;
    public const int ButtonSize = 48;
    public const float ButtonHeight = 140f;
}
