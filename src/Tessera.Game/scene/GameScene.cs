using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the whole scene: the kept-alive root with the game, camera, constant UI, overlay and screens.</summary>
public static class GameScene
{
    public static Game Build()
    {
        var root = new GameObject("Global");
        root.SetActive(false); // everything is wired before the first lifecycle call

        var camTarget = BuildCamera(root.transform);
        var overlay = BuildOverlay(root.transform);
        var constantUi = BuildConstantUI(root.transform);

        var screensRoot = new GameObject("Screens", root.transform);
        var screens = new List<IScreen>
        {
            ShellScreens.BuildStart(screensRoot.transform, camTarget),
            ShellScreens.BuildPlaceholder(screensRoot.transform, ScreenID.mainmenu, "Main menu",
                "The main menu is on its way. Press Escape to go back to the title.", ScreenID.start),
            ShellScreens.BuildPlaceholder(screensRoot.transform, ScreenID.Tutorial, "Tutorial",
                "Drag a tile onto the card. Click it to turn it, double-click to flip it."),
            ShellScreens.BuildOptions(screensRoot.transform),
        };
        foreach (var s in screens) s.overlay = overlay;

        var game = root.AddComponent<Game>();
        root.AddComponent<AudioSource>();
        game.global = root;
        game.screens = screens;
        game.ConstantUI = constantUi;
        SoundBank.AssignTo(game);
        new GameObject("GameLevels", root.transform).AddComponent<GameLevels>();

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
        rt.gameObject.SetActive(false);
        return overlay;
    }

    private static GameObject BuildConstantUI(Transform parent)
    {
        var canvas = UIFactory.CreateCanvas("ConstantUI", 50);
        canvas.transform.SetParent(parent, false);
        var manager = canvas.gameObject.AddComponent<ConstantUIManager>();
        var back = UiKit.Button(canvas.transform, "FixedReturnButton", "Back", Theme.PanelLight, Theme.Text,
            new Vector2(0f, 1f), new Vector2(160, -110), new Vector2(260, 110), () => Game.instance?.Return());
        manager.FixedReturnButton = back;
        back.gameObject.SetActive(false);
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }
}
