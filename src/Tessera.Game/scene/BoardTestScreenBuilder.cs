using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>What the launch options ask of the play-test board: <c>--play</c>, and <c>--card N</c> for record N.</summary>
public sealed class PlayOptions
{
    /// <summary>The card database record to start with, or −1 for a random one.</summary>
    public int CardNumber { get; init; } = -1;

    /// <summary>With <c>--seed N</c>, the random choices (puzzle, orientations) repeat from run to run.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// The play options among the game's arguments, or null without <c>--play</c>. A <c>--card</c> without a
    /// whole number of 0 or more is an error.
    /// </summary>
    public static PlayOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        bool play = false;
        int card = -1;
        int? seed = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--play") { play = true; continue; }
            if (TakeNumber(args, ref i, "--card", out string? value, out int number))
            {
                if (value is not null)
                {
                    error = "--card needs the number of a card database record (0 or more), not \"" + value + "\"";
                    return null;
                }
                card = number;
            }
            else if (TakeNumber(args, ref i, "--seed", out value, out number))
            {
                if (value is not null)
                {
                    error = "--seed needs a whole number of 0 or more, not \"" + value + "\"";
                    return null;
                }
                seed = number;
            }
        }
        if (!play && (card >= 0 || seed is not null))
        {
            error = "--card and --seed are options of --play";
            return null;
        }
        return play ? new PlayOptions { CardNumber = card, Seed = seed } : null;
    }

    /// <summary>
    /// Whether args[i] is the option (as "--name N" or "--name=N"); then <paramref name="number"/> is its value, or
    /// <paramref name="bad"/> the text that is not a whole number of 0 or more.
    /// </summary>
    private static bool TakeNumber(IReadOnlyList<string> args, ref int i, string name, out string? bad, out int number)
    {
        bad = null;
        number = 0;
        string arg = args[i];
        string? text;
        if (arg == name) text = i + 1 < args.Count ? args[++i] : "";
        else if (arg.StartsWith(name + "=", StringComparison.Ordinal)) text = arg[(name.Length + 1)..];
        else return false;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number)) bad = text;
        return true;
    }
}

/// <summary>Builds the play-test screen: the board seen from above, a line about the puzzle, the moves and a completion sign.</summary>
public static class BoardTestScreenBuilder
{
    public static BoardTestScreen Build(Transform parent, CameraTarget camTarget, PlayOptions options, ScreenID id)
    {
        var go = new GameObject("BoardTestScreen", parent);
        var screen = go.AddComponent<BoardTestScreen>();
        screen.id = id;
        screen.ReturnId = ScreenID.undef;
        screen.HasReturnButton = false;
        screen.camTarget = camTarget;
        screen.targetFrameRate = 60;
        screen.CardNumber = options.CardNumber;
        screen.Seed = options.Seed ?? -1;

        var canvas = UiKit.ScreenCanvas(go);
        var top = new Vector2(0.5f, 1f);
        screen.InfoText = UiKit.Label(canvas.transform, "Info", "", Theme.BodySize, Theme.TextMuted,
            TextAnchor.MiddleLeft, top, new Vector2(-100, -90), new Vector2(760, 90));
        screen.MovesText = UiKit.Label(canvas.transform, "Moves", "", Theme.BodySize, Theme.Text,
            TextAnchor.MiddleRight, top, new Vector2(360, -90), new Vector2(300, 90), bold: true);
        UiKit.LocaLabel(canvas.transform, "Hint", "Board.HINT",
            36, Theme.TextMuted, TextAnchor.MiddleCenter, new Vector2(0.5f, 0f), new Vector2(0, 80),
            new Vector2(1040, 90));

        var sign = UiKit.Panel(canvas.transform, "CompletionSign", Theme.Accent, new Vector2(0.5f, 0.7f),
            Vector2.Zero, new Vector2(720, 300));
        UiKit.LocaLabel(sign.transform, "Title", "Board.SOLVED", Theme.HeadingSize + 24, Theme.TextOnAccent,
            TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 45), new Vector2(680, 150), bold: true);
        screen.CompletionDetail = UiKit.Label(sign.transform, "Detail", "", Theme.BodySize, Theme.TextOnAccent,
            TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -75), new Vector2(680, 80));
        screen.CompletionSign = sign.gameObject;
        sign.gameObject.SetActive(false);
        PlayAssistBuilder.Build(go, canvas.transform, () => screen.CurrentPuzzle, "Assist.HINT_TIP_FREE", null,
            new Vector2(0, 200));
        return screen;
    }
}
