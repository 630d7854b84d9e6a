using System.Collections;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The one always-present game component: owns the screens and switches between them, answers the back key,
/// plays the short sound effects, and sets up the game-wide services at start-up.
/// </summary>
public sealed class Game : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public Game? instance;
        public IScreen? actScreen;
        public IScreen? nextScreen;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public bool ResetPlayerPrefs;
    public GameObject? global;
    public List<IScreen> screens = new();
    public GameObject? ConstantUI;

    public AudioClip? sndButton, sndDice, sndTimeout1, sndTimeout2, jingle, pzzlComplt, gemPlace, tileRotate, tileFlip,
        tilePlace, timeRunOut, countDown, timeBonus, taPoints, LvlLost, perfectLvlComplete, AchievementSound;
    public AudioClip[] lvlsSwipeSounds = Array.Empty<AudioClip>();
    public AudioClip[] lvlStartSounds = Array.Empty<AudioClip>();

    private AudioSource? audioSource;

    /// <summary>Builds the screens the title screen does not need, one part a frame from the frame after the first;
    /// all that is left at once when one of them is asked for before that.</summary>
    public IEnumerator? DeferredScene;

    public static Game? instance { get => Ctx.instance; private set => Ctx.instance = value; }
    public static IScreen? actScreen { get => Ctx.actScreen; set => Ctx.actScreen = value; }
    public static IScreen? nextScreen { get => Ctx.nextScreen; set => Ctx.nextScreen = value; }

    /// <summary>No screen is shown or asked for, and no game object is current (a new world starts).</summary>
    internal static void ForgetScreens()
    {
        instance = null;
        actScreen = null;
        nextScreen = null;
    }

    protected override void Awake()
    {
        instance = this;
        actScreen = null;
        nextScreen = null;
        Tween.Init(false, true, true);
        GameState.ApplySettings();
        if (global is not null) GameObject.DontDestroyOnLoad(global);
        Screen.sleepTimeout = Screen.NeverSleep;
        World.RoutineFailed += OnRoutineFailed;
        foreach (var s in screens) s.OnAwake();
    }

    /// <summary>The text shown when a screen's routine fails and the screen cannot go on.</summary>
    public string ScreenFailedLocaId = "Default.SCREEN_FAILED";

    /// <summary>Seconds the failed screen is given to close by its own back action before it is taken down.</summary>
    public float FailedScreenCloseSeconds = 2f;

    private IScreen? failedScreen;

    /// <summary>
    /// A routine that throws would leave its screen frozen (a countdown that never ends, a board that never
    /// comes): the player is told, and the message's button leaves the screen by its back action.
    /// </summary>
    private void OnRoutineFailed(Behaviour owner, Exception e)
    {
        // One message per failed screen; a screen left meanwhile (by the back key) no longer counts.
        if (instance != this || (failedScreen is not null && failedScreen == actScreen)) return;
        failedScreen = actScreen ?? nextScreen;
        // The main menu is the way back itself: the message alone is enough there.
        if (failedScreen?.id == ScreenID.mainmenu) failedScreen = null;
        if (MessageWindowHandler.mRef is null)
        {
            LeaveFailedScreen();
            return;
        }
        MessageWindowHandler.SetMessage(LocaManager.GetString(ScreenFailedLocaId), MessageWindowHandler.MessageType.Error,
            _ => LeaveFailedScreen());
    }

    private void LeaveFailedScreen()
    {
        IScreen? failed = failedScreen;
        if (failed is null || failed != actScreen)
        {
            failedScreen = null;
            if (actScreen is null) SetNextScreen(ScreenID.mainmenu);
            return;
        }
        try
        {
            failed.Return();
        }
        catch (Exception e)
        {
            Debug.LogError("Game: the back action of the failed screen " + failed.id + " failed: " + e);
        }
        StartRoutine(TakeDownFailedScreen(failed));
    }

    /// <summary>A screen that has not closed by its back action in time is switched off and the main menu shown.</summary>
    private IEnumerator TakeDownFailedScreen(IScreen failed)
    {
        yield return new WaitForSecondsRealtime(FailedScreenCloseSeconds);
        failedScreen = null;
        if (actScreen != failed) yield break;
        Debug.LogWarning("Game: the failed screen " + failed.id + " did not close; it is switched off");
        MovementHandler.SetMovement(false);
        failed.StopAllRoutines();
        failed.gameObject.SetActive(false);
        actScreen = null;
        SetNextScreen(ScreenID.mainmenu);
    }

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        FollowLink(PacketDispatcher.Instance);
        ConstantUI?.SetActive(true);
        foreach (var s in screens) s.gameObject.SetActive(false);
        SetNextScreen(ScreenID.start);
        if (DeferredScene is not null) StartRoutine(CompleteSceneAfterFirstFrame());
    }

    private IEnumerator CompleteSceneAfterFirstFrame()
    {
        yield return null;
        while (DeferredScene is { } steps && steps.MoveNext()) yield return null;
        DeferredScene = null;
    }

    /// <summary>Builds what is left of the deferred part of the scene now.</summary>
    public void CompleteScene()
    {
        var steps = DeferredScene;
        DeferredScene = null;
        while (steps is not null && steps.MoveNext()) { }
    }

    private PacketDispatcher? link;

    /// <summary>The game link's events go to the screen that is showing; it decides where to go.</summary>
    private void FollowLink(PacketDispatcher? dispatcher)
    {
        if (link is not null)
        {
            link.SignedIn -= OnSignedIn;
            link.AccountRefused -= OnAccountRefused;
            link.RoundStarted -= OnRoundStarted;
            link.ReportAnswered -= OnReportAnswered;
        }
        link = dispatcher;
        if (link is null) return;
        link.SignedIn += OnSignedIn;
        link.AccountRefused += OnAccountRefused;
        link.RoundStarted += OnRoundStarted;
        link.ReportAnswered += OnReportAnswered;
    }

    /// <summary>Signed in before any screen is shown (a test's link), the match list follows.</summary>
    private void OnSignedIn()
    {
        if (actScreen is null) SetNextScreen(ScreenID.multiplayerGame);
        else actScreen.OnSignedIn();
    }

    private void OnRoundStarted()
    {
        if (actScreen is null) SetNextScreen(ScreenID.multiplayerPlay);
        else actScreen.OnRoundStarted();
    }

    private void OnReportAnswered(bool recorded)
    {
        if (actScreen is null) { if (recorded) SetNextScreen(ScreenID.multiplayerGame); }
        else actScreen.OnReportAnswered(recorded);
    }

    /// <summary>The account screen tells the player, whichever screen is showing.</summary>
    private void OnAccountRefused() => (Find(ScreenID.multiplayer) as MultiplayerMenu)?.OnAccountUnknown();

    protected override void OnDestroy()
    {
        FollowLink(null);
        World.RoutineFailed -= OnRoutineFailed;
        if (instance == this)
        {
            instance = null;
            actScreen = null;
            nextScreen = null;
        }
    }

    protected override void Update()
    {
        if (BackKey.Take() && actScreen?.OnBackKey() != true) Return();
        if (ResetPlayerPrefs)
        {
            ResetPlayerPrefs = false;
            PlayerPrefs.DeleteAll();
        }
    }

    public static void SetNextScreen(ScreenID id)
    {
        var g = instance;
        if (g is null) return;
        IScreen? found = g.Find(id);
        if (found is null && g.DeferredScene is not null)
        {
            g.CompleteScene();
            found = g.Find(id);
        }
        if (found is null)
        {
            Debug.LogError("SetNextScreen: Screen " + id + " not found!");
            return;
        }
        nextScreen = found;
        if (actScreen is not null) actScreen.Close();
        else OnScreenClosed(null);
    }

    private IScreen? Find(ScreenID id)
    {
        foreach (var s in screens)
            if (s.id == id) return s;
        return null;
    }

    public static void OnScreenClosed(IScreen? screen)
    {
        if (screen != actScreen) return;
        actScreen = nextScreen;
        nextScreen?.Show();
    }

    /// <summary>The back action.</summary>
    public void Return()
    {
        if (actScreen is null) return;
        actScreen.Return();
        PlaySound(SoundType.button);
    }

    /// <summary>For scene controls: plays the button sound.</summary>
    public void OnGenericButtonClicked() => PlaySound(SoundType.button);

    public static void PlaySound(SoundType type)
    {
        var g = instance;
        if (g?.audioSource is null || !GameState.SFXEnabled) return;
        var clip = g.ClipFor(type);
        if (clip is not null) g.audioSource.PlayOneShot(clip);
    }

    public static void StopSounds() => instance?.audioSource?.Stop();

    public static AudioSource? GetAudio() => instance?.audioSource;

    private AudioClip? ClipFor(SoundType type) => type switch
    {
        SoundType.button => sndButton,
        SoundType.dice => sndDice,
        SoundType.timeout1 => sndTimeout1,
        SoundType.timeout2 => sndTimeout2,
        SoundType.timeStart => PickVariant(lvlStartSounds),
        SoundType.puzzleCompletion => pzzlComplt,
        SoundType.gem => gemPlace,
        SoundType.tileRotate => tileRotate,
        SoundType.tileFlip => tileFlip,
        SoundType.tilePlace => tilePlace,
        SoundType.timeRunningOut => timeRunOut,
        SoundType.timeBonus => timeBonus,
        SoundType.taPoints => taPoints,
        SoundType.countDown => countDown,
        SoundType.perfectLvlComplete => perfectLvlComplete,
        SoundType.AchievementSound => AchievementSound,
        SoundType.levelLost => LvlLost,
        SoundType.lvlSelectionSwipe => PickVariant(lvlsSwipeSounds),
        _ => null, // jingle and music are played by their own players
    };

    /// <summary>Any variant of a list, each equally likely.</summary>
    private static AudioClip? PickVariant(AudioClip[] clips) =>
        clips.Length == 0 ? null : clips[Random.Range(0, clips.Length)];
}
