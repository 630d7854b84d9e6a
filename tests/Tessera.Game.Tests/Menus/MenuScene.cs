using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>The whole game scene on a headless host the size of the reference canvas (one unit, one pixel).</summary>
internal sealed class MenuScene : IDisposable
{
    private readonly TempDir userData;

    public HeadlessHost Host { get; }
    public Game Game { get; }

    public static readonly DateTime Today = new(2024, 5, 10);

    /// <summary>The outside addresses the menus are built with unless a test gives others.</summary>
    public static readonly LinkSettings TestLinks =
        new("https://store.invalid/tessera?app={0}", "https://privacy.invalid/tessera", "https://support.invalid/tessera");

    private MenuScene(TempDir dir, HeadlessHost host, Game game)
    {
        userData = dir;
        Host = host;
        Game = game;
    }

    /// <param name="prepare">Runs on the fresh preference store before the scene is built.</param>
    public static MenuScene Start(string lang = "en", bool firstStart = false, Action? prepare = null, bool unlockAll = false,
        float timeAttackSeconds = TimeAttackBuilder.GameTime, LinkSettings? links = null, int width = 1080, int height = 1920)
    {
        var dir = new TempDir();
        var host = new HeadlessHost(width, height, dir.Path);
        Application.dataPath = TestContent.Folder;
        Tile.SetRegistry(TileShapes.BuildTiles()); // as the game's start-up does, for the puzzles of the modes
        LocaManager.LaunchLocale = lang;
        AppRater.Today = () => Today;
        if (!firstStart) PlayerPrefs.SetInt(GameState.FirstStartKey, 1);
        prepare?.Invoke();
        var game = GameScene.Build(unlockAll: unlockAll, timeAttackSeconds: timeAttackSeconds, links: links ?? TestLinks);
        host.Steps(3);
        Assert.True(host.RunUntil(() => game.DeferredScene is null, 100), "the screens after the title screen were not made");
        return new MenuScene(dir, host, game);
    }

    /// <summary>Starts at the main menu, past the start screen.</summary>
    public static MenuScene AtMainMenu(string lang = "en", Action? prepare = null, bool unlockAll = false,
        float timeAttackSeconds = TimeAttackBuilder.GameTime, LinkSettings? links = null)
    {
        var s = Start(lang, false, prepare, unlockAll, timeAttackSeconds, links);
        s.Host.Click(540, 960);
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.mainmenu, Game.actScreen?.id);
        return s;
    }

    public static RectTransform Find(string name)
    {
        var found = GameObject.FindObjectsOfType<RectTransform>().Where(r => r.gameObject.name == name).ToList();
        return found.Count switch
        {
            1 => found[0],
            0 => throw new InvalidOperationException("no active object " + name),
            _ => throw new InvalidOperationException(found.Count + " active objects named " + name),
        };
    }

    /// <summary>Clicks the middle of the active element of that name.</summary>
    public void Click(string name)
    {
        var r = Find(name).GetScreenRect();
        Host.Click(r.center.X, r.center.Y);
    }

    /// <summary>How long <see cref="GoTo"/> stays on the new screen once it shows.</summary>
    public const float ArrivalSeconds = 0.9f;

    public void GoTo(ScreenID id)
    {
        Game.SetNextScreen(id);
        // The old screen fades out, then the new one is given time for what it does on arrival.
        Host.RunFor(GameScene.ScreenSwitchFadeTime + ArrivalSeconds);
        Assert.Equal(id, Game.actScreen?.id);
    }

    public static T Screen<T>() where T : IScreen => GameObject.FindObjectsOfType<T>(true).Single();

    public void Dispose()
    {
        LocaManager.LaunchLocale = null;
        AppRater.Today = () => DateTime.Now.Date;
        userData.Dispose();
    }
}
