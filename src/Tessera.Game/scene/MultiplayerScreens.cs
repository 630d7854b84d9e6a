using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the duel screens: account, hub with its match rows, difficulty, round, match detail, ranking,
/// mode choice and first-start notice.</summary>
public static partial class MultiplayerScreens
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// The width is shared by the match list, the round panels and the ranking, while the height
    /// belongs to the match rows alone.
    /// </summary>
    public const float RowWidth = 1000f, RowHeight = 260f;

    public static IEnumerable<IScreen> Build(Transform parent, CameraTarget boardView)
    {
        var play = BuildPlay(parent, boardView);
        var result = BuildRoundResult(parent);
        play.ResultScreen = result;
        var detail = BuildMatchDetail(parent, play);
        var hub = BuildHub(parent, detail);
        BuildLinkLostNotice(parent);
        BuildRematchBanner(parent);
        return new IScreen[]
        {
            BuildAccount(parent), hub, BuildDifficulty(parent), play, result, detail, BuildRanking(parent),
            BuildModeChoice(parent, hub), BuildFirstStart(parent), BuildGhost(parent),
            AccountKeyAndFriendScreens.BuildRecovery(parent), AccountKeyAndFriendScreens.BuildKey(parent),
        };
    }

    /// <summary>
    /// Common start of the duel screens. It returns the component together with the canvas
    /// transform, under which the caller hangs its widgets. The ids are set before the canvas is
    /// made, and returnId names the screen that going back leads to.
    /// </summary>
    private static (T Screen, Transform Ui) NewScreen<T>(Transform parent, string name, ScreenID id, ScreenID returnId,
        bool backdrop = true) where T : IScreen, new()
    {
        var go = new GameObject(name, parent);
        var screen = go.AddComponent<T>();
        screen.id = id;
        screen.ReturnId = returnId;
        var canvas = UiKit.ScreenCanvas(go);
        // The backdrop is added first and so lies behind whatever the caller adds later. The round
        // goes without one, as it would cover the board.
        if (backdrop) UiKit.Backdrop(canvas.transform, Theme.Background);
        return (screen, canvas.transform);
    }

    /// <summary>
    /// Only for titles that stay the same; screens whose title changes create an empty label and
    /// keep it in a field.
    /// </summary>
    private static Text Heading(Transform ui, string locaId, float y = -250) =>
        UiKit.LocaLabel(ui, "Title", locaId, Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, Top, new Vector2(0, y),
            new Vector2(960, 120), bold: true);

    /// <summary>
    /// Created empty, so nothing is visible until the screen writes to it. The caller must store
    /// the returned label, or the screen cannot reach it.
    /// </summary>
    private static Text WaitDots(Transform ui, Vector2 anchor, Vector2 position) =>
        UiKit.Label(ui, "WaitText", "", Theme.HeadingSize, Theme.Accent, TextAnchor.MiddleCenter, anchor, position,
            new Vector2(300, 90), bold: true);

    /// <summary>The gem total and the rank, in a line under the heading.</summary>
    private static (Image Gem, Text Gems, Text RankLabel, Text Rank) StatusLine(Transform ui, float y)
    {
        // The four parts are centred at x = -380, -180, 180 and 420 and share the height y. They
        // are returned as a tuple because the hub needs the gem icon too, while the difficulty
        // screen discards it.
        var gem = UiKit.Icon(ui, "GemIcon", GamePictures.Gem(1), Color.white, Top, new Vector2(-380, y), new Vector2(90, 90));
        var gems = UiKit.Label(ui, "TotalGemCount", "0", Theme.HeadingSize - 12, Theme.Accent, TextAnchor.MiddleLeft, Top,
            new Vector2(-180, y), new Vector2(300, 90), bold: true);
        var rankLabel = UiKit.Label(ui, "RankText", "", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleRight, Top,
            new Vector2(180, y), new Vector2(300, 90));
        var rank = UiKit.Label(ui, "Rank", "0", Theme.HeadingSize - 12, Theme.Text, TextAnchor.MiddleLeft, Top,
            new Vector2(420, y), new Vector2(160, 90), bold: true);
        return (gem, gems, rankLabel, rank);
    }

    /// <summary>
    /// Builds a new array on each call, in index order, so a position in the array is also the
    /// number of the picture.
    /// </summary>
    private static Sprite[] ProfileSprites() =>
        Enumerable.Range(0, GamePictures.ProfilePictureCount).Select(GamePictures.ProfilePicture).ToArray();
}
