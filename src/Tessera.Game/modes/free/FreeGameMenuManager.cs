using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>The free game's menu: one button per puzzle size (3, 4, 5 or 6 tiles) leading to endless puzzles of it.</summary>
public sealed class FreeGameMenuManager : IScreen
{
    public FreeGameManager? FGameManager;

    /// <summary>Where a daily puzzle's id leads.</summary>
    public DailyGame? DailyGame;

    /// <summary>The size buttons' caption, a format with the number of tiles.</summary>
    public string LocaId = "FreeGame.TILES";
    public Text? Button_3TilesText;
    public Text? Button_4TilesText;
    public Text? Button_5TilesText;
    public Text? Button_6TilesText;

    public override void Show()
    {
        base.Show();
        string format = LocaManager.GetString(LocaId);
        SetCaption(Button_3TilesText, format, 3);
        SetCaption(Button_4TilesText, format, 4);
        SetCaption(Button_5TilesText, format, 5);
        SetCaption(Button_6TilesText, format, 6);
    }

    /// <summary>Bound to the size buttons: plays puzzles of <paramref name="tSolveCount"/> tiles.</summary>
    public void OnClick(int tSolveCount)
    {
        FGameManager?.SetUpFreeGame(tSolveCount);
        Game.SetNextScreen(ScreenID.FreeGame);
        Game.PlaySound(SoundType.button);
    }

    /// <summary>Bound to "Rated": puzzles near the player's solo rating, each solve rated.</summary>
    public void PlayRated()
    {
        FGameManager?.SetUpRated();
        Game.SetNextScreen(ScreenID.FreeGame);
        Game.PlaySound(SoundType.button);
    }

    /// <summary>Bound to "Open a puzzle by ID": asks for an id, then plays its puzzle.</summary>
    public void AskForId()
    {
        Game.PlaySound(SoundType.button);
        MessageWindowHandler.SetInputRequest(LocaManager.GetString("OpenId.PROMPT"), LocaManager.GetString("OpenId.EXAMPLE"),
            LocaManager.GetString("OpenId.OPEN"), LocaManager.GetString("CANCEL"), confirmed =>
            {
                MessageWindowHandler.CloseMessage();
                if (confirmed) OpenById(MessageWindowHandler.LastInputString);
            });
    }

    /// <summary>
    /// Plays the puzzle a typed id names: a daily puzzle on the daily's board, any other in the free game (a campaign
    /// level as a puzzle of its own, without its times). A text that is no id, or an id that names no puzzle, gets a
    /// message saying so; false then.
    /// </summary>
    public bool OpenById(string text)
    {
        // Nothing typed: the question again, rather than a message about nothing.
        if (string.IsNullOrWhiteSpace(text))
        {
            AskForId();
            return false;
        }
        if (!PuzzleId.TryParse(text, out PuzzleId id, out _))
        {
            MessageWindowHandler.SetMessage(string.Format(CultureInfo.InvariantCulture, LocaManager.GetString("OpenId.MALFORMED"),
                text.Trim()), MessageWindowHandler.MessageType.Error);
            return false;
        }
        if (!PuzzleCatalog.TryResolve(id, out Puzzle? found, out string reason) || found is null)
        {
            MessageWindowHandler.SetMessage(string.Format(CultureInfo.InvariantCulture, LocaManager.GetString("OpenId.UNKNOWN"),
                id, reason), MessageWindowHandler.MessageType.Error);
            return false;
        }
        if (id.Kind == PuzzleKind.Daily && DailyGame is not null)
        {
            DailyGame.Play(id.DailyDate);
            Game.SetNextScreen(ScreenID.DailyGame);
            return true;
        }
        if (FGameManager is null) return false;
        // A level opened here is played as a free puzzle: its tiles, fresh, under its own id.
        Puzzle puzzle = id.Kind == PuzzleKind.Campaign
            ? new Puzzle(new CardDatabase.TileList(found.OriginalSolutionTiles), true, true) { Id = id }
            : found;
        puzzle.Mode = PlayMode.FreeGame;
        FGameManager.PlayGiven(puzzle);
        Game.SetNextScreen(ScreenID.FreeGame);
        return true;
    }

    private static void SetCaption(Text? text, string format, int tiles)
    {
        if (text is not null) text.text = string.Format(CultureInfo.InvariantCulture, format, tiles);
    }
}
