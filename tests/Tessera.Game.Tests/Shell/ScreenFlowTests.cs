using Tessera.Engine;

namespace Tessera.Tests;

public class ScreenFlowTests
{
    private sealed class TestScreen : IScreen
    {
        /// <summary>
        /// Callbacks in the order they arrive; most carry the frame number, so a test can check
        /// when as well as whether they ran.
        /// </summary>
        public readonly List<string> Calls = new();
        public override void Show()
        {
            Calls.Add("Show@" + Time.frameCount);
            base.Show();
        }
        public override void Close()
        {
            Calls.Add("Close@" + Time.frameCount);
            base.Close();
        }
        /// <summary>
        /// Carries no frame number, so fade steps can be counted by plain equality.
        /// </summary>
        public override void OnFade(float progress) => Calls.Add("Fade");
        public override void OnFadeOutComplete()
        {
            Calls.Add("FadeOutComplete@" + Time.frameCount);
            base.OnFadeOutComplete();
        }
    }

    private sealed record Scene(HeadlessHost Host, Game Game, TestScreen Start, TestScreen Menu, Overlay Overlay);

    private static Scene Build(bool withOverlay)
    {
        var host = new HeadlessHost();
        var root = new GameObject("Global");
        root.SetActive(false);
        TestScreen Make(ScreenID id, ScreenID back)
        {
            var s = new GameObject(id.ToString(), root.transform).AddComponent<TestScreen>();
            s.id = id;
            s.ReturnId = back;
            return s;
        }
        var start = Make(ScreenID.start, ScreenID.undef);
        var menu = Make(ScreenID.mainmenu, ScreenID.start);
        var overlayGo = new GameObject("Overlay", root.transform);
        var overlay = overlayGo.AddComponent<Overlay>();
        overlayGo.SetActive(false);
        if (withOverlay) start.overlay = menu.overlay = overlay;
        var game = root.AddComponent<Game>();
        root.AddComponent<AudioSource>();
        game.screens = new List<IScreen> { start, menu };
        game.sndButton = new AudioClip("button", new float[10], 1, 44100);
        root.SetActive(true);
        return new Scene(host, game, start, menu, overlay);
    }

    [Fact]
    public void FirstScreenIsShownAtOnceWithoutAClose()
    {
        var s = Build(withOverlay: false);
        s.Host.Step();
        Assert.Same(s.Start, Game.actScreen);
        // Comparing the whole list also rules out a Close or a fade on the first screen.
        Assert.Equal(new[] { "Show@1" }, s.Start.Calls);
        Assert.False(s.Menu.gameObject.activeSelf);
    }

    [Fact]
    public void SwitchWithoutOverlayCompletesInTheSameCall()
    {
        var s = Build(withOverlay: false);
        s.Host.Step();
        Game.SetNextScreen(ScreenID.mainmenu);
        Assert.Same(s.Menu, Game.actScreen);
        Assert.False(s.Start.gameObject.activeSelf);
        Assert.True(s.Menu.gameObject.activeSelf);
    }

    [Fact]
    public void SwitchBehindTheOverlayHappensWhenItIsOpaque()
    {
        var s = Build(withOverlay: true);
        s.Host.FrameTime = 0.1f;
        s.Host.Step();
        Game.SetNextScreen(ScreenID.mainmenu);
        Assert.Same(s.Start, Game.actScreen);
        // 0.6 s of fade at 0.1 s a frame: five fade steps, then the opaque frame completes the switch.
        s.Host.Steps(5);
        Assert.Same(s.Start, Game.actScreen);
        Assert.Equal(5, s.Start.Calls.Count(c => c == "Fade"));
        s.Host.Step();
        Assert.Same(s.Menu, Game.actScreen);
        Assert.Single(s.Start.Calls, c => c.StartsWith("FadeOutComplete"));
        // The new screen's first call is Show, stamped with the very frame in which the overlay
        // became opaque.
        Assert.Equal("Show@" + Time.frameCount, s.Menu.Calls[0]);
        // The fade back out goes to the new screen, and the overlay switches itself off.
        s.Host.Steps(7);
        Assert.True(s.Menu.Calls.Count(c => c == "Fade") >= 5);
        Assert.False(s.Overlay.gameObject.activeSelf);
        // Still one after fading in: the old screen is not told a second time.
        Assert.Single(s.Start.Calls, c => c.StartsWith("FadeOutComplete"));
    }

    [Fact]
    public void BackOnAScreenWithoutReturnOnlyPlaysTheButtonSound()
    {
        var s = Build(withOverlay: false);
        s.Host.Step();
        var sounds = new List<string>();
        AudioSystem.CommandIssued += c => sounds.Add(c.Clip?.name ?? "");
        s.Host.Key(KeyCode.Escape);
        Assert.Same(s.Start, Game.actScreen);
        Assert.Equal(new[] { "button" }, sounds);

        // The menu's ReturnId is start, so the same key now changes screen; the list is cleared
        // after the switch so that it holds only the key's sounds.
        Game.SetNextScreen(ScreenID.mainmenu);
        sounds.Clear();
        s.Host.Key(KeyCode.Escape);
        Assert.Same(s.Start, Game.actScreen);
        Assert.Equal(new[] { "button", "button" }, sounds); // the screen's back and the game's
    }

    [Fact]
    public void UnknownScreenIsLoggedAndNothingChanges()
    {
        var s = Build(withOverlay: false);
        s.Host.Step();
        // Build makes only start and mainmenu, so this id has no screen to find.
        Game.SetNextScreen(ScreenID.credits);
        Assert.Same(s.Start, Game.actScreen);
        Assert.True(s.Host.Log.Contains(LogLevel.Error, "SetNextScreen: Screen credits not found!"));
    }

    [Fact]
    public void SoundEffectsFollowTheSwitch()
    {
        var s = Build(withOverlay: false);
        s.Host.Step();
        int played = 0;
        AudioSystem.CommandIssued += _ => played++;
        Game.PlaySound(SoundType.button);
        GameState.SetSFXStatus(false);
        Game.PlaySound(SoundType.button);
        // Only the first request counts; the one made with effects off issues no command.
        Assert.Equal(1, played);
    }

    private sealed class Service : Singleton<Service> { }

    /// <summary>
    /// A singleton is created once; destroyed while the game runs it is made again on its next use, destroyed while
    /// the application quits it is not, until a new world starts.
    /// </summary>
    [Fact]
    public void SingletonIsCreatedOnceAndNotAfterItsDestructionOnQuit()
    {
        var host = new HeadlessHost();
        var first = Service.Instance;
        Assert.NotNull(first);
        Assert.Same(first, Service.Instance);
        Assert.Equal("(singleton) Service", first!.gameObject.name);

        GameObject.DestroyImmediate(first.gameObject);
        var again = Service.Instance;
        Assert.NotNull(again);
        Assert.NotSame(first, again);

        World.BroadcastQuit();
        GameObject.DestroyImmediate(again!.gameObject);
        int before = World.Roots.Count;
        Assert.Null(Service.Instance);
        Assert.Equal(before, World.Roots.Count);
        Assert.True(host.Log.Contains(LogLevel.Warning, "[Singleton] Instance 'Service' already destroyed on application quit."));

        new HeadlessHost();
        Assert.NotNull(Service.Instance);
    }
}
