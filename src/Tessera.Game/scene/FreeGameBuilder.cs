using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Builds the free game's size menu and its play screen: the board with a caption naming the size, and the row at
/// the bottom kept free for the board's buttons as on the campaign's play screen.
/// </summary>
public static class FreeGameBuilder
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    public static FreeGameMenuManager BuildMenu(Transform parent, FreeGameManager game, DailyGame? daily = null)
    {
        var go = new GameObject("FreeGameMenuScreen", parent);
        var screen = go.AddComponent<FreeGameMenuManager>();
        screen.id = ScreenID.FreeGameMenu;
        screen.ReturnId = ScreenID.mainmenu;
        screen.HasReturnButton = true;
        screen.targetFrameRate = 30;
        screen.FGameManager = game;
        screen.DailyGame = daily;
        screen.LocaId = "FreeGame.TILES";

        var t = UiKit.ScreenCanvas(go).transform;
        UiKit.Backdrop(t, Theme.Background);
        UiKit.CentredTitle(t, UiKit.LocaLabel(t, "Title", "FreeGame.TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            Top, Vector2.Zero, Vector2.Zero, bold: true));
        UiKit.LocaLabel(t, "Choose", "FreeGame.CHOOSE", Theme.HeadingSize - 8, Theme.Accent, TextAnchor.MiddleCenter,
            Center, new Vector2(0, 560), new Vector2(960, 110), bold: true);
        UiKit.LocaLabel(t, "Hint", "FreeGame.HINT", Theme.BodySize, Theme.TextMuted, TextAnchor.UpperCenter, Center,
            new Vector2(0, 420), new Vector2(900, 160));

        var captions = new Text[4];
        for (int i = 0; i < captions.Length; i++)
        {
            int tiles = GameLevels.SmallestSize + i;
            var b = UiKit.Button(t, "Button_" + tiles + "Tiles", "", i == 0 ? Theme.Primary : Theme.PanelLight, Theme.Text,
                Center, new Vector2(0, 200 - i * (Theme.ButtonHeight + Theme.Space)), new Vector2(Theme.ColumnWidth, Theme.ButtonHeight),
                () => screen.OnClick(tiles));
            b.gameObject.AddComponent<ScaleButtonAnimation>();
            captions[i] = UiKit.Caption(b);
            // One small cell per tile, so that the sizes read at a glance.
            for (int c = 0; c < tiles; c++)
                UiKit.Icon(b.transform, "Tile" + c, GamePictures.Cell, Theme.Text, new Vector2(0f, 0.5f),
                    new Vector2(60 + c * 44, 0), new Vector2(40, 40));
            // The caption keeps to the room right of the longest row of cells, so that a large text size never
            // writes over them.
            const float cellsEnd = 60 + (GameLevels.LargestSize - 1) * 44 + 20 + Theme.Space / 2;
            captions[i].rectTransform.sizeDelta = new Vector2(Theme.ColumnWidth - cellsEnd - Theme.Space, Theme.ButtonHeight);
            captions[i].rectTransform.anchoredPosition = new Vector2((cellsEnd - Theme.Space) / 2, 0);
        }
        screen.Button_3TilesText = captions[0];
        screen.Button_4TilesText = captions[1];
        screen.Button_5TilesText = captions[2];
        screen.Button_6TilesText = captions[3];
        UiKit.LocaButton(t, "OpenByIdButton", "OpenId.BUTTON", Theme.Panel, Theme.Text, Center,
            new Vector2(0, 200 - 4 * (Theme.ButtonHeight + Theme.Space) - 2 * Theme.Space), new Vector2(Theme.ColumnWidth, Theme.ButtonHeight),
            screen.AskForId);
        return screen;
    }

    public static FreeGameManager BuildGame(Transform parent, CameraTarget camTarget)
    {
        var go = new GameObject("FreeGameScreen", parent);
        var screen = go.AddComponent<FreeGameManager>();
        screen.id = ScreenID.FreeGame;
        screen.ReturnId = ScreenID.FreeGameMenu;
        screen.HasReturnButton = true;
        screen.camTarget = camTarget;
        screen.targetFrameRate = 30;
        screen.WaitTileAnimationEnd = true;
        screen.CaptionLocaId = "FreeGame.TILES";

        var t = UiKit.ScreenCanvas(go).transform;
        screen.CaptionText = UiKit.CentredTitle(t, UiKit.Label(t, "Caption", "", Theme.HeadingSize, Theme.Text,
            TextAnchor.MiddleCenter, Top, Vector2.Zero, Vector2.Zero, bold: true));
        UIFactory.Create(SoloPlayBuilder.ToolRowName, t, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 110),
            new Vector2(960, 140));
        PlayAssistBuilder.Build(go, t, () => screen.gLevels?.CurrentPuzzle, "Assist.HINT_TIP_FREE", null,
            new Vector2(0, 110));
        screen.DamageText = UiKit.ContentDamageLabel(t);
        return screen;
    }
}
