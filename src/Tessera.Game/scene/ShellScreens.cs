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
        UiKit.LocaLabel(canvas.transform, "Title", "Start.TITLE", Theme.TitleSize, Theme.Text, TextAnchor.MiddleCenter,
            Center, new Vector2(0, 60), new Vector2(1000, 200), bold: true);
        UiKit.LocaLabel(canvas.transform, "Tagline", "Start.TAGLINE", Theme.BodySize, Theme.TextMuted,
            TextAnchor.MiddleCenter, Center, new Vector2(0, -70), new Vector2(1000, 80));
        var hint = UiKit.LocaLabel(canvas.transform, "Hint", "Start.HINT", Theme.BodySize, Theme.Accent,
            TextAnchor.MiddleCenter, new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(1000, 80), bold: true);
        hint.gameObject.AddComponent<TextBlink>();
        UiKit.FullScreenClick(canvas.transform, () => screen.OnClick("start")).navigationDefault = true;
        return screen;
    }

    /// <summary>A small arrangement of coloured squares in the shape of two interlocking tiles.</summary>
    internal static void BuildMosaic(Transform parent, Vector2 centre, float scale = 1f)
    {
        (int X, int Y, int Colour)[] cells =
        {
            (0, 0, 0), (1, 0, 0), (2, 0, 0), (0, 1, 0), (1, 1, 1), (2, 1, 1), (3, 1, 1), (3, 0, 2), (3, -1, 2), (2, -1, 2),
        };
        // The third number of a cell is an index into this array, so a new colour number needs an
        // entry here.
        Color[] colours = { Theme.Accent, Theme.Primary, Color.FromHex("#8FB8DE")!.Value };
        float cell = 96f * scale, gap = 10f * scale;
        foreach (var (x, y, c) in cells)
        {
            // Columns run from 0 to 3, so subtracting 1.5 centres them: at scale 1 the step is 106
            // and they sit at -159, -53, 53 and 159. Rows -1 to 1 are already centred.
            var pos = centre + new Vector2((x - 1.5f) * (cell + gap), y * (cell + gap));
            // The corners shrink with the cells, so the squares keep their shape.
            UiKit.Panel(parent, "Cell", colours[c], Center, pos, new Vector2(cell, cell)).borderUnitsPerPixel = scale;
        }
    }

    /// <summary>A screen that names a part still to come, says so, and offers the way back.</summary>
    public static PlaceholderScreen BuildPlaceholder(Transform parent, ScreenID id, string titleLocaId, string messageLocaId,
        ScreenID returnId = ScreenID.mainmenu)
    {
        var go = new GameObject(id + "Screen", parent);
        var screen = go.AddComponent<PlaceholderScreen>();
        screen.id = id;
        screen.ReturnId = returnId;
        var canvas = UiKit.ScreenCanvas(go);
        UiKit.Backdrop(canvas.transform, Theme.Background);
        UiKit.Icon(canvas.transform, "Clock", GamePictures.Clock, Theme.Accent, Center, new Vector2(0, 400), new Vector2(200, 200));
        UiKit.LocaLabel(canvas.transform, "Title", titleLocaId, Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            Center, new Vector2(0, 190), new Vector2(960, 140), bold: true);
        UiKit.LocaLabel(canvas.transform, "Message", messageLocaId, Theme.BodySize, Theme.TextMuted, TextAnchor.UpperCenter,
            Center, new Vector2(0, -110), new Vector2(900, 300));
        return screen;
    }
}

/// <summary>Lets a hint text breathe: its opacity rises and falls slowly.</summary>
public sealed class TextBlink : Behaviour
{
    /// <summary>
    /// Length of one full cycle in seconds; it is a divisor, so keep it above zero.
    /// </summary>
    public float period = 1.6f;
    private Text? text;

    /// <summary>
    /// Looks only on its own object, so the component must be added to the one that holds the Text;
    /// without a Text, Update does nothing.
    /// </summary>
    protected override void Awake() => text = GetComponent<Text>();

    protected override void Update()
    {
        if (text is null) return;
        // The cosine swings between 1 and -1, so opacity moves between 1 and 0.1: with a period of
        // 1.6 it is full at 0 s, lowest at 0.8 s and full again at 1.6 s.
        float a = 0.55f + 0.45f * MathF.Cos(Time.realtimeSinceStartup * MathF.PI * 2f / period);
        // Color is a struct, so the changed copy has to be written back; red, green and blue stay
        // as they were.
        var c = text.color;
        c.a = a;
        text.color = c;
    }
}
