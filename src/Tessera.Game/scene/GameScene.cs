using System.Collections;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the whole scene: the kept-alive root with the game, camera, constant UI, overlay and screens.</summary>
public static class GameScene
{
    /// <summary>Seconds the screen switch takes to fade out, and again to fade in: short enough that a player
    /// clicking on at a normal pace finds the new screen ready for the next click.</summary>
    public const float ScreenSwitchFadeTime = 0.2f;

    /// <summary>
    /// Builds the scene. Only what the title screen needs is made before the first frame; the other screens (with
    /// the board and the rating prompt) are made a part a frame after it, or all at once if one of them is asked
    /// for first. With play options everything is made at once, the play-test board being the first screen.
    /// </summary>
    /// <param name="play">With play options, the play-test board is the first screen.</param>
    /// <param name="unlockAll">Every campaign level can be played (the launch option --unlock-all).</param>
    /// <param name="timeAttackSeed">0 or more: time attack draws the same puzzles, in the same orientations, from one start of the game to the next.</param>
    /// <param name="timeAttackSeconds">The seconds a time attack run starts with.</param>
    /// <param name="links">The outside addresses; by default those of the content folder's settings file.</param>
    public static Game Build(PlayOptions? play = null, bool unlockAll = false, int timeAttackSeed = -1,
        float timeAttackSeconds = TimeAttackBuilder.GameTime, LinkSettings? links = null)
    {
        var root = new GameObject("Global");
        root.SetActive(false); // everything is wired before the first lifecycle call

        PeripheryBuilder.BuildServices(root.transform); // first: every text needs the language
        var parts = new SceneParts(root.transform, BuildCamera(root.transform), BuildOverlay(root.transform),
            BuildConstantUI(root.transform), unlockAll, timeAttackSeed, timeAttackSeconds, links);
        parts.Achievements = AchievementsBuilder.Build(parts.ConstantUi);
        DialogBuilder.BuildPauseCover(root.transform);
        DialogBuilder.BuildMessageWindow(root.transform);
        parts.MenuMusic = PeripheryBuilder.BuildMenuMusic(root.transform);
        parts.Levels = new GameObject("GameLevels", root.transform).AddComponent<GameLevels>();
        parts.Levels.ReadPoolsInBackground = true;
        parts.Levels.CompletionAchievement = parts.Achievements.SolvedPuzzles.OnPuzzleCompletion;

        var screensRoot = new GameObject("Screens", root.transform);
        var screens = new List<IScreen> { ShellScreens.BuildStart(screensRoot.transform, parts.CamTarget) };
        if (play is not null)
        {
            var more = new List<IScreen>();
            foreach (var _ in BuildOtherScreens(screensRoot.transform, parts, screens, more)) { }
            screens.AddRange(more);
            screens.Insert(0, BoardTestScreenBuilder.Build(screensRoot.transform, parts.CamTarget, play, ScreenID.start));
        }
        foreach (var s in screens) s.overlay = parts.Overlay;

        var game = root.AddComponent<Game>();
        root.AddComponent<AudioSource>();
        game.global = root;
        game.screens = screens;
        game.ConstantUI = parts.ConstantUi;
        if (play is null) game.DeferredScene = AddOtherScreens(game, parts);
        SoundBank.AssignTo(game);

        root.SetActive(true);
        return game;
    }

    /// <summary>What the screens built after the title screen are wired to.</summary>
    private sealed class SceneParts(Transform root, CameraTarget camTarget, Overlay overlay, GameObject constantUi,
        bool unlockAll, int timeAttackSeed, float timeAttackSeconds, LinkSettings? links)
    {
        private LinkSettings? links = links;
        /// <summary>Read when the screens that link out are built, not before the first frame.</summary>
        public LinkSettings Links => links ??= LinkSettings.Read(Application.dataPath);
        public Transform Root { get; } = root;
        public CameraTarget CamTarget { get; } = camTarget;
        public Overlay Overlay { get; } = overlay;
        public GameObject ConstantUi { get; } = constantUi;
        public bool UnlockAll { get; } = unlockAll;
        public int TimeAttackSeed { get; } = timeAttackSeed;
        public float TimeAttackSeconds { get; } = timeAttackSeconds;
        public AchievementCatalogue Achievements = null!;
        public AudioSource MenuMusic = null!;
        public GameLevels Levels = null!;
    }

    /// <summary>
    /// Builds the other screens into a holder kept inactive while they are wired, then starts them as the game's
    /// start-up starts its screens: each told it is awake, switched on once and off again until it is shown.
    /// </summary>
    private static IEnumerator AddOtherScreens(Game game, SceneParts parts)
    {
        var holder = new GameObject("MoreScreens");
        holder.SetActive(false);
        holder.transform.SetParent(parts.Root, false);
        var more = new List<IScreen>();
        foreach (var _ in BuildOtherScreens(holder.transform, parts, game.screens, more)) yield return null;
        foreach (var s in more) s.overlay = parts.Overlay;
        game.screens.AddRange(more);
        foreach (var s in more) s.OnAwake();
        holder.SetActive(true);
        foreach (var s in more) s.gameObject.SetActive(false);
        // The history is opened (and migrated, and on its first day filled from the saved progress) once the
        // campaign it reads is in place, so that trouble with its file is told on the title screen.
        yield return null;
        PlayerHistory.Open();
    }

    /// <summary>Builds the other screens into <paramref name="screens"/>, a part at each step.</summary>
    private static IEnumerable<int> BuildOtherScreens(Transform parent, SceneParts parts, IReadOnlyList<IScreen> existing,
        List<IScreen> screens)
    {
        var achievements = parts.Achievements;
        DialogBuilder.BuildRateDialog(parent);
        var rater = PeripheryBuilder.BuildRater(parent, parts.Links);
        var mainMenu = MenuScreens.BuildMainMenu(parent, parts.MenuMusic);
        screens.AddRange(new IScreen[]
        {
            mainMenu,
            TutorialBuilder.Build(parent),
            MenuScreens.BuildOptions(parent, mainMenu, rater, parts.Links),
            ControlsBuilder.Build(parent),
            MenuScreens.BuildCredits(parent, parts.Links),
        });
        yield return 1;
        var levelList = LevelListBuilder.Build(parent, parts.UnlockAll);
        levelList.SinglePlayerAchievements = achievements.Campaign;
        achievements.Campaign.LManager = levelList;
        var soloPlay = SoloPlayBuilder.BuildPlayScreen(parent, levelList);
        var soloResult = SoloPlayBuilder.BuildResultScreen(parent, levelList);
        soloPlay.ResultScreenManager = soloResult;
        screens.AddRange(new IScreen[] { levelList, soloPlay, soloResult });
        yield return 2;
        var freeGame = FreeGameBuilder.BuildGame(parent, parts.CamTarget);
        var dailyGame = DailyBuilder.BuildGame(parent, parts.CamTarget);
        screens.Add(FreeGameBuilder.BuildMenu(parent, freeGame, dailyGame));
        screens.Add(freeGame);
        screens.Add(DailyBuilder.BuildMenu(parent, dailyGame));
        screens.Add(dailyGame);
        PuzzleCatalog.RegisterResolver(PuzzleKind.Daily, DailyCatalog.Resolve);
        var camera = parts.Root.GetComponentInChildren<Camera>(true)!;
        BoardBuilder.Build(parent, camera, parts.ConstantUi.GetComponent<Canvas>());
        yield return 3;
        freeGame.gLevels = parts.Levels;
        dailyGame.gLevels = parts.Levels;
        screens.Add(TimeAttackBuilder.Build(parent, parts.CamTarget, parts.Levels, achievements.TimeAttack,
            parts.TimeAttackSeed, parts.TimeAttackSeconds));
        screens.Add(AchievementsBuilder.BuildMenu(parent, achievements.Manager));
        var replay = HistoryScreensBuilder.BuildReplay(parent, freeGame);
        screens.AddRange(new IScreen[] { HistoryScreensBuilder.BuildStats(parent), HistoryScreensBuilder.BuildList(parent, replay), replay });
        yield return 4;
        screens.AddRange(MultiplayerScreens.Build(parent, parts.CamTarget));
        screens.AddRange(MenuScreens.BuildMissingModes(parent, existing.Concat(screens).ToList()).ToList());
    }

    private static CameraTarget BuildCamera(Transform parent)
    {
        var rig = new GameObject("CameraRig", parent);
        var camGo = new GameObject("Main Camera", rig.transform);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 10f;
        cam.backgroundColor = Theme.Background;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        var anim = camGo.AddComponent<CameraAnimation>();

        var targetGo = new GameObject("BoardView", parent);
        targetGo.transform.position = new Vector3(0, 20, 0);
        targetGo.transform.rotation = Mathf.Euler(90, 0, 0);
        var target = targetGo.AddComponent<CameraTarget>();
        target.isOrthographic = true;
        target.OrthographicSize = 10f;

        rig.transform.position = targetGo.transform.position;
        rig.transform.rotation = targetGo.transform.rotation;
        var control = rig.AddComponent<CamControl>();
        control.cam = cam;
        control.CamAnimation = anim;
        control.startPosition = target;
        return target;
    }

    private static Overlay BuildOverlay(Transform parent)
    {
        var canvas = UIFactory.CreateCanvas("OverlayCanvas", 100);
        canvas.transform.SetParent(parent, false);
        var rt = UIFactory.CreateStretched("Overlay", canvas.transform);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = new Color(0, 0, 0, 0);
        var overlay = rt.gameObject.AddComponent<Overlay>();
        overlay.image = img;
        overlay.fadeTime = ScreenSwitchFadeTime;
        rt.gameObject.SetActive(false);
        return overlay;
    }

    /// <summary>The strip at the bottom edge that says when progress cannot be read or saved; a tap hides it.</summary>
    private static void BuildProgressNotice(Transform parent)
    {
        var notice = parent.gameObject.AddComponent<ProgressNotice>();
        var strip = UiKit.Panel(parent, "ProgressNotice", Theme.Danger, new Vector2(0.5f, 0f), new Vector2(0, 110),
            new Vector2(1040, 190));
        var text = UiKit.Label(strip.transform, "ProgressNoticeText", "", Theme.SmallSize, Theme.Text,
            TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 180));
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 22;
        var button = strip.gameObject.AddComponent<Button>();
        button.targetGraphic = strip;
        button.onClick.AddListener(notice.Dismiss);
        notice.Strip = strip.gameObject;
        notice.NoticeText = text;
        strip.gameObject.SetActive(false);
    }

    private static GameObject BuildConstantUI(Transform parent)
    {
        var canvas = UIFactory.CreateCanvas("ConstantUI", 50);
        canvas.transform.SetParent(parent, false);
        var manager = canvas.gameObject.AddComponent<ConstantUIManager>();
        var back = UiKit.LocaButton(canvas.transform, "FixedReturnButton", "BACK", Theme.PanelLight, Theme.Text,
            new Vector2(0f, 1f), UiKit.ReturnButtonPosition, UiKit.ReturnButtonSize, () => Game.instance?.Return());
        manager.FixedReturnButton = back;
        back.gameObject.SetActive(false);
        BuildProgressNotice(canvas.transform);
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }
}
