using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// What the window shows when the game cannot start because its content is unusable (no tile set): a heading,
/// the message that says what is wrong with which file, and a button that quits. The texts come from the
/// built-in English when no language is loaded yet.
/// </summary>
public static class StartFailureScene
{
    public static void Build(string message)
    {
        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.backgroundColor = Theme.Background;

        var canvas = UIFactory.CreateCanvas("StartFailure");
        var t = canvas.transform;
        var center = new Vector2(0.5f, 0.5f);
        UiKit.Label(t, "Title", LocaManager.GetString("Default.START_FAILED"), Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            center, new Vector2(0, 560), new Vector2(960, 140), bold: true);
        var text = UiKit.Label(t, "StartFailureMessage", message, Theme.BodySize, Theme.TextError, TextAnchor.MiddleCenter,
            center, new Vector2(0, 60), new Vector2(940, 820));
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 24;
        UiKit.Button(t, "QuitButton", LocaManager.GetString("Menu.QUIT"), Theme.Danger, Theme.Text, center, new Vector2(0, -560),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight), Application.Quit);
    }
}
