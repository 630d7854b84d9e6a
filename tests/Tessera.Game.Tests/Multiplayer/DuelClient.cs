using System.Diagnostics;
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>
/// One player's game: the whole scene on a headless host with its own user data and credential store, driven
/// through its screens with clicks, typing and tile gestures. Each game runs in its host's engine context, so two
/// players' games can run at once on threads of their own; a player's game can be started again later and finds
/// its stored account.
/// </summary>
internal sealed class DuelClient : IDisposable
{
    public sealed class Player : IDisposable
    {
        public readonly TempDir UserData = new();
        public readonly MemoryCredentialStore Credentials = new();

        public void Dispose() => UserData.Dispose();
    }

    public HeadlessHost Host { get; }

    private DuelClient(HeadlessHost host) => Host = host;

    public static DuelClient Start(Player player, RunningServer server)
    {
        var host = new HeadlessHost(1080, 1920, player.UserData.Path);
        Credentials.Store = player.Credentials;
        Application.dataPath = TestContent.Folder;
        LocaManager.LaunchLocale = "en";
        PlayerPrefs.SetInt(GameState.FirstStartKey, 1);
        server.Use();
        Assert.True(TileRegistry.Load(), "the tile set did not load");
        GameScene.Build();
        var client = new DuelClient(host);
        host.Steps(3);
        client.ClickCentre();
        client.Until(() => Game.actScreen?.id == ScreenID.mainmenu, "the main menu");
        host.RunFor(1f);
        return client;
    }

    private void ClickCentre() => Host.Click(540, 960);

    /// <summary>Runs frames until the condition holds, giving the network real time; fails after 20 s.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        if (!Host.RunUntilInRealTime(condition, seconds))
            Assert.Fail("waited in vain for " + what + "; log:\n" +
                string.Join("\n", Host.Log.Lines.TakeLast(15).Select(l => l.Level + " " + l.Message)));
    }

    /// <summary>Runs a stretch of the test; a failure carries the game's last log lines.</summary>
    public void Play(Action steps)
    {
        try
        {
            steps();
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + "\n--- the game's log:\n" +
                string.Join("\n", Host.Log.Lines.TakeLast(25).Select(l => l.Level + " " + l.Message)) + "\n" + e.StackTrace);
        }
    }

    public static RectTransform Find(string name) => MenuScene.Find(name);

    public static bool IsShown(string name) =>
        GameObject.FindObjectsOfType<RectTransform>().Any(r => r.gameObject.name == name);

    public void Click(string name)
    {
        var r = Find(name).GetScreenRect();
        Host.Click(r.center.X, r.center.Y);
        Host.Steps(2);
    }

    public void Click(RectTransform r)
    {
        var rect = r.GetScreenRect();
        Host.Click(rect.center.X, rect.center.Y);
        Host.Steps(2);
    }

    /// <summary>From the main menu through the account screen: signs up under a new name, or in silently.</summary>
    public void EnterDuels(string? newName = null)
    {
        Click("Button_Multiplayer");
        Until(() => Game.actScreen?.id == ScreenID.multiplayer, "the account screen");
        Host.RunFor(1.5f);
        if (newName is not null)
        {
            Until(() => IsShown("FieldPanel"), "the sign-up form");
            Click("UserNameInput");
            Host.Type(newName);
            Until(() => Find("CreateAccountButton").GetComponent<Button>()!.interactable, "the name check");
            Click("CreateAccountButton");
        }
        Until(() => Game.actScreen?.id == ScreenID.multiplayerGame, "the duel hub");
        Until(() => !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes) && UserController.Instance!.UserID != 0, "the match list");
        Host.RunFor(1.5f); // the screen's fade
    }

    public void StartRound(int level)
    {
        Click("NewGameButton");
        Until(() => Game.actScreen?.id == ScreenID.multiplayerDifficulty, "the difficulty screen");
        Host.RunFor(1f);
        Click("Level" + level);
        Until(() => Game.actScreen?.id == ScreenID.multiplayerPlay && GameLevels.myRef?.CurrentPuzzle is { IsActive: true, HasFinishedSpawn: true },
            "the round's puzzle");
        Host.RunFor(1.5f);
    }

    /// <summary>Lays every tile on the card as a player would: finds where they go with the solver (the round comes
    /// as the card's cells and the tiles' ids alone), turns and flips each tile until it shows its cells there, then
    /// drags it there. Each step says what the board looked like when a tile misses its place.</summary>
    public void SolveRound()
    {
        var puzzle = GameLevels.myRef!.CurrentPuzzle!;
        var cover = new CoverSolver(SolverCard.FromGrid(puzzle.Grid), puzzle.OriginalSolutionTiles.Select(t => t.tileId)).Extend([]);
        Assert.True(cover is not null, "the round's card has no cover with its tiles");
        CardTile[] solved = cover.Select(p => new CardTile(p.TileId, p.LayoutId, p.X, p.Y)).ToArray();
        var camera = GameObject.FindObjectsOfType<Camera>()[0];
        Vector2 ScreenOf(Vector3 w)
        {
            var s = camera.WorldToScreenPoint(w);
            return new Vector2(s.X, s.Y);
        }
        var trace = new List<string>();
        string Board() => string.Join(" ", puzzle.OriginalSolutionTiles.Select(t =>
        {
            TileMover x = BoardFixture.Piece(t.tileId);
            var b = x.ModelRenderer!.bounds;
            return t.tileId + ":L" + x.GetLayout() + (x.HasBeenPlaced ? "@" + x.CardTile?.xPos + "," + x.CardTile?.yPos : "") +
                   (x.IsAtRest ? "" : "~") + "[" + b.min.X.ToString("0.00") + "," + b.min.Z.ToString("0.00") + ".." + b.max.X.ToString("0.00") + "," + b.max.Z.ToString("0.00") + "]";
        }));
        foreach (CardTile solution in solved)
        {
            TileMover m = BoardFixture.Piece(solution.tileId);
            var target = BoardFixture.Cells(solution.currentLayout!);
            for (int gesture = 0; gesture < 8 && !BoardFixture.CurrentCells(m).SetEquals(target); gesture++)
            {
                bool sideMatches = Enumerable.Range(0, 4).Any(turn =>
                    BoardFixture.Cells(Tile.GetLayout(m.tileId, (m.GetLayout() / 4) * 4 + turn)!).SetEquals(target));
                Pixel p = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
                Vector2 on = ScreenOf(BoardFixture.CellWorld(m, p.x, p.y));
                trace.Add("tap" + (sideMatches ? "" : "x2") + " " + m.tileId + " at " + on + " | " + Board());
                Host.Click(on.X, on.Y);
                if (!sideMatches) Host.Click(on.X, on.Y);
                Host.RunFor(0.6f);
                TouchSolver.Settle(Host); // the tray makes room after a turn: the next gesture waits, as a player's eye does
            }
            Assert.True(BoardFixture.CurrentCells(m).SetEquals(target), "tile " + solution.tileId + " did not reach its layout");
            Pixel cell = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
            Vector2 from = ScreenOf(BoardFixture.CellWorld(m, cell.x, cell.y));
            Vector2 to = ScreenOf(BoardFixture.CardCellWorld(solution.xPos + cell.x, solution.yPos + cell.y));
            // A turn in the tray can already lay the tile on the card; if that is its place, a drag from there to the
            // same cell would be a tap, which turns it out of its layout again.
            bool AtItsPlace() => m.HasBeenPlaced && m.CardTile is { } c && (c.xPos, c.yPos) == (solution.xPos, solution.yPos) &&
                                 BoardFixture.CurrentCells(m).SetEquals(target);
            if (!AtItsPlace())
            {
                trace.Add("drag " + m.tileId + " " + from + " -> " + to + " | " + Board());
                Host.Drag(from, to, 0.3f);
                Host.RunFor(0.6f);
                TouchSolver.Settle(Host);
            }
            Assert.True(AtItsPlace(), "tile " + solution.tileId + " did not land in its place: " + string.Join("\n", trace) + "\n" + Board());
        }
        trace.Add("end | " + Board());
        Assert.True(puzzle.Completed, "the puzzle is not solved: " + string.Join("; ", solved.Select(t =>
        {
            TileMover m = BoardFixture.Piece(t.tileId);
            return "tile " + t.tileId + " wants (" + t.xPos + "," + t.yPos + ") layout " + t.layoutId + ", placed " + m.HasBeenPlaced +
                   " at (" + m.CardTile?.xPos + "," + m.CardTile?.yPos + ") layout " + m.GetLayout() + (m.IsAtRest ? "" : ", moving");
        })) + "; screen " + Game.actScreen?.id + ", movement " + (MovementHandler.myRef?.MovementEnabled ?? false) +
            ", message " + (MessageWindowHandler.mRef?.gameObject.activeSelf ?? false) + "\n" + string.Join("\n", trace) + "\nlog:\n" +
            string.Join("\n", Host.Log.Lines.TakeLast(25).Select(l => l.Level + " " + l.Message)));
    }

    /// <summary>Solves the round's puzzle with keys alone, or with the gamepad's buttons alone.</summary>
    public void SolveRoundByKeys(bool pad)
    {
        var puzzle = GameLevels.myRef!.CurrentPuzzle!;
        var cover = new CoverSolver(SolverCard.FromGrid(puzzle.Grid), puzzle.OriginalSolutionTiles.Select(t => t.tileId)).Extend([]);
        Assert.True(cover is not null, "the round's card has no cover with its tiles");
        foreach (var p in cover) KeySolver.Place(Host, new CardTile(p.TileId, p.LayoutId, p.X, p.Y), pad);
        Assert.True(puzzle.Completed, "the keys did not solve the round");
    }

    /// <summary>After a solved round: its result screen, then back to the list with its button.</summary>
    public MultiplayerRoundResult LeaveResult(Func<MultiplayerRoundResult, bool>? shown = null)
    {
        Until(() => Game.actScreen?.id == ScreenID.multiplayerResult, "the round's result");
        var result = MenuScene.Screen<MultiplayerRoundResult>();
        if (shown is not null) Until(() => shown(result), "the round's result to show what it should");
        Host.RunFor(1.5f); // the screen's fade
        Click("BackToDuelsButton");
        Until(() => Game.actScreen?.id == ScreenID.multiplayerGame, "the hub after the round");
        return result;
    }

    public void Dispose()
    {
        SocketController.Instance?.Close();
        NetworkTools.Disconnect();
        LocaManager.LaunchLocale = null;
    }
}
