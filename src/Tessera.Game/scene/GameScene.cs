using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the whole scene: the kept-alive root with the game, camera, constant UI, overlay and screens.</summary>
public static class GameScene
{
    /// <summary>Seconds the screen switch takes to fade out, and again to fade in: short enough that a player
    /// clicking on at a normal pace finds the new screen ready for the next click.</summary>
    public const float ScreenSwitchFadeTime = 0.2f;

    /// <param name="play">With play options, the play-test board is the first screen.</param>
    /// <param name="unlockAll">Every campaign level can be played (the launch option --unlock-all).</param>
    /// <param name="timeAttackSeed">0 or more: time attack draws the same puzzles, in the same orientations, from one start of the game to the next.</param>
    public static Game Build(PlayOptions? play = null, bool unlockAll = false, int timeAttackSeed = -1)
    {
        var root = new GameObject("Global");
        root.SetActive(false); // everything is wired before the first lifecycle call

        PeripheryBuilder.BuildServices(root.transform); // first: every text needs the language
        var camTarget = BuildCamera(root.transform);
        var overlay = BuildOverlay(root.transform);
        var constantUi = BuildConstantUI(root.transform);
        var achievements = AchievementsBuilder.Build(constantUi);
        DialogBuilder.BuildMessageWindow(root.transform);
        DialogBuilder.BuildRateDialog(root.transform);
        var rater = PeripheryBuilder.BuildRater(root.transform);
        var menuMusic = PeripheryBuilder.BuildMenuMusic(root.transform);

        var screensRoot = new GameObject("Screens", root.transform);
        var mainMenu = MenuScreens.BuildMainMenu(screensRoot.transform, menuMusic);
        var screens = new List<IScreen>
        {
            ShellScreens.BuildStart(screensRoot.transform, camTarget),
            mainMenu,
            TutorialBuilder.Build(screensRoot.transform),
            MenuScreens.BuildOptions(screensRoot.transform, mainMenu, rater),
            MenuScreens.BuildCredits(screensRoot.transform),
        };
        var levelList = LevelListBuilder.Build(screensRoot.transform, unlockAll);
        levelList.SinglePlayerAchievements = achievements.Campaign;
        achievements.Campaign.LManager = levelList;
        var soloPlay = SoloPlayBuilder.BuildPlayScreen(screensRoot.transform, levelList);
        var soloResult = SoloPlayBuilder.BuildResultScreen(screensRoot.transform, levelList);
        soloPlay.ResultScreenManager = soloResult;
        screens.AddRange(new IScreen[] { levelList, soloPlay, soloResult });
        var freeGame = FreeGameBuilder.BuildGame(screensRoot.transform, camTarget);
        screens.Add(FreeGameBuilder.BuildMenu(screensRoot.transform, freeGame));
        screens.Add(freeGame);
        var camera = root.GetComponentInChildren<Camera>(true)!;
        BoardBuilder.Build(root.transform, camera, constantUi.GetComponent<Canvas>());
        var levels = new GameObject("GameLevels", root.transform).AddComponent<GameLevels>();
        levels.ReadPoolsInBackground = true;
        freeGame.gLevels = levels;
        levels.CompletionAchievement = achievements.SolvedPuzzles.OnPuzzleCompletion;
        screens.Add(TimeAttackBuilder.Build(screensRoot.transform, camTarget, levels, achievements.TimeAttack,
            timeAttackSeed));
        screens.Add(AchievementsBuilder.BuildMenu(screensRoot.transform, achievements.Manager));
        if (play is not null)
            screens.Insert(0, BoardTestScreenBuilder.Build(screensRoot.transform, camTarget, play, ScreenID.start));
        screens.AddRange(MultiplayerScreens.Build(screensRoot.transform, camTarget));
        screens.AddRange(MenuScreens.BuildMissingModes(screensRoot.transform, screens).ToList());
        foreach (var s in screens) s.overlay = overlay;

        var game = root.AddComponent<Game>();
        root.AddComponent<AudioSource>();
        game.global = root;
        game.screens = screens;
        game.ConstantUI = constantUi;
        SoundBank.AssignTo(game);

        root.SetActive(true);
        return game;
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

    private static GameObject BuildConstantUI(Transform parent)
    {
        var canvas = UIFactory.CreateCanvas("ConstantUI", 50);
        canvas.transform.SetParent(parent, false);
        var manager = canvas.gameObject.AddComponent<ConstantUIManager>();
        var back = UiKit.LocaButton(canvas.transform, "FixedReturnButton", "BACK", Theme.PanelLight, Theme.Text,
            new Vector2(0f, 1f), new Vector2(160, -110), new Vector2(260, 110), () => Game.instance?.Return());
        manager.FixedReturnButton = back;
        back.gameObject.SetActive(false);
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }
}
