using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the shell's own screens: the start screen and the screens that still stand in for later ones.</summary>
public static class ShellScreens
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static StartScreen BuildStart(Transform parent, CameraTarget camTarget)
    {
        var go = new GameObject("StartScreen", parent);
        var screen = go.AddComponent<StartScreen>();
        screen.id = ScreenID.start;
        screen.ReturnId = ScreenID.undef;
        screen.HasReturnButton = false;
        screen.camTarget = camTarget;

        var canvas = UiKit.ScreenCanvas(go);
        UiKit.Backdrop(canvas.transform, Theme.Background);
        BuildMosaic(canvas.transform, new Vector2(0, 420));
        UiKit.Label(canvas.transform, "Title", "Tessera", Theme.TitleSize, Theme.Text, TextAnchor.MiddleCenter,
            Center, new Vector2(0, 60), new Vector2(1000, 200), bold: true);
        UiKit.Label(canvas.transform, "Tagline", "Cover the card with every tile", Theme.BodySize, Theme.TextMuted,
            TextAnchor.MiddleCenter, Center, new Vector2(0, -70), new Vector2(1000, 80));
        var hint = UiKit.Label(canvas.transform, "Hint", "Click anywhere to start", Theme.BodySize, Theme.Accent,
            TextAnchor.MiddleCenter, new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(1000, 80), bold: true);
        hint.gameObject.AddComponent<TextBlink>();
        UiKit.FullScreenClick(canvas.transform, () => screen.OnClick("start"));
        return screen;
    }

    /// <summary>A small arrangement of coloured squares in the shape of two interlocking tiles.</summary>
    private static void BuildMosaic(Transform parent, Vector2 centre)
    {
        (int X, int Y, int Colour)[] cells =
        {
            (0, 0, 0), (1, 0, 0), (2, 0, 0), (0, 1, 0), (1, 1, 1), (2, 1, 1), (3, 1, 1), (3, 0, 2), (3, -1, 2), (2, -1, 2),
        };
        Color[] colours = { Theme.Accent, Theme.Primary, Color.FromHex("#8FB8DE")!.Value };
        const float cell = 96f, gap = 10f;
        foreach (var (x, y, c) in cells)
        {
            var pos = centre + new Vector2((x - 1.5f) * (cell + gap), y * (cell + gap));
            UiKit.Panel(parent, "Cell", colours[c], Center, pos, new Vector2(cell, cell));
        }
    }

    public static PlaceholderScreen BuildPlaceholder(Transform parent, ScreenID id, string title, string message,
        ScreenID returnId = ScreenID.mainmenu)
    {
        var go = new GameObject(id + "Screen", parent);
        var screen = go.AddComponent<PlaceholderScreen>();
        screen.id = id;
        screen.ReturnId = returnId;
        var canvas = UiKit.ScreenCanvas(go);
        UiKit.Backdrop(canvas.transform, Theme.Background);
        UiKit.Label(canvas.transform, "Title", title, Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            Center, new Vector2(0, 200), new Vector2(960, 140), bold: true);
        UiKit.Label(canvas.transform, "Message", message, Theme.BodySize, Theme.TextMuted, TextAnchor.UpperCenter,
            Center, new Vector2(0, -20), new Vector2(900, 400));
        return screen;
    }

    public static OptionsMenu BuildOptions(Transform parent)
    {
        var go = new GameObject("OptionsScreen", parent);
        var screen = go.AddComponent<OptionsMenu>();
        screen.id = ScreenID.options;
        var canvas = UiKit.ScreenCanvas(go);
        UiKit.Backdrop(canvas.transform, Theme.Background);
        UiKit.Label(canvas.transform, "Title", "Options", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            Center, new Vector2(0, 500), new Vector2(960, 140), bold: true);
        return screen;
    }
}

/// <summary>Lets a hint text breathe: its opacity rises and falls slowly.</summary>
public sealed class TextBlink : Behaviour
{
    public float period = 1.6f;
    private Text? text;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void Update()
    {
        if (text is null) return;
        float a = 0.55f + 0.45f * MathF.Cos(Time.realtimeSinceStartup * MathF.PI * 2f / period);
        var c = text.color;
        c.a = a;
        text.color = c;
    }
}
