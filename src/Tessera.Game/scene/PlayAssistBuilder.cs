using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Adds hint, undo and reset to a solo play screen: the <see cref="PlayAssist"/> on the screen's object, three
/// buttons side by side in the row under the card, their tooltips just above the row and the dead-end message
/// above them; and the <see cref="TrayKeeper"/> that keeps the tray tidy.
/// </summary>
public static class PlayAssistBuilder
{
    public const float GlideTime = 0.6f;
    public const float MessageTime = 2.5f;
    public const float TrayGlideTime = 0.25f;
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 ButtonSize = new(300, 110);
    private const float ButtonStep = 320f;

    /// <param name="hintTipId">The hint's tooltip, which tells what a hint costs on this screen.</param>
    /// <param name="hintLabelId">The hint button's caption, with the cost where a hint has one.</param>
    /// <param name="hintCost">Fills the {0} of the caption and the tooltip (the seconds a hint takes), if any.</param>
    public static PlayAssist Build(GameObject screen, Transform canvas, Func<Puzzle?> puzzle, string hintTipId,
        Action<HintOutcome>? hintTaken, Vector2 rowPosition, string hintLabelId = "Assist.HINT", object? hintCost = null,
        float idTagY = IdTagY)
    {
        var assist = screen.AddComponent<PlayAssist>();
        assist.GlideTime = GlideTime;
        assist.MessageTime = MessageTime;
        assist.DeadEndLocaId = "Assist.DEAD_END";
        assist.PuzzleSource = puzzle;
        assist.HintTaken = hintTaken;
        AddTrayKeeper(screen, puzzle);

        var row = UIFactory.Create("AssistRow", canvas, Bottom, Bottom, rowPosition, new Vector2(960, 140));
        var tip = UiKit.Label(canvas, "AssistTip", "", Theme.SmallSize, Theme.Text, TextAnchor.MiddleCenter, Bottom,
            rowPosition + new Vector2(0, 115), new Vector2(1000, 80));
        tip.raycastTarget = false;
        tip.gameObject.AddComponent<BoardOverlay>();
        tip.gameObject.SetActive(false);
        var message = UiKit.Label(canvas, "AssistMessage", "", Theme.BodySize, Theme.TextWarning, TextAnchor.MiddleCenter,
            Bottom, rowPosition + new Vector2(0, 200), new Vector2(1000, 100), bold: true);
        message.raycastTarget = false;
        message.gameObject.AddComponent<BoardOverlay>();
        message.gameObject.SetActive(false);
        assist.MessageText = message;

        AddButton(row, "HintButton", hintLabelId, hintTipId, tip, new Vector2(-ButtonStep, 0), () => assist.Hint(), hintCost);
        AddButton(row, "UndoButton", "Assist.UNDO", "Assist.UNDO_TIP", tip, new Vector2(0, 0), () => assist.Undo());
        AddButton(row, "ResetButton", "Assist.RESET", "Assist.RESET_TIP", tip, new Vector2(ButtonStep, 0), assist.ResetTiles);
        AddIdTag(screen, canvas, puzzle, idTagY);
        return assist;
    }

    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>Where the id tag stands below the top edge: under the top bar, unless a screen has more there.</summary>
    public const float IdTagY = -225f;

    /// <summary>The puzzle's id on the right, <paramref name="y"/> below the top edge, with the button that copies it.</summary>
    public static PuzzleIdTag AddIdTag(GameObject screen, Transform canvas, Func<Puzzle?> puzzle, float y = IdTagY)
    {
        var tag = screen.AddComponent<PuzzleIdTag>();
        tag.PuzzleSource = puzzle;
        // The button is wide enough for its caption at the smallest readable size, also in a low wide window
        // whose canvas is drawn small.
        tag.IdText = UiKit.Label(canvas, "PuzzleId", "", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleRight, TopRight,
            new Vector2(-460, y), new Vector2(340, 70));
        tag.IdText.raycastTarget = false;
        var copy = UiKit.LocaButton(canvas, "CopyIdButton", "Board.COPY_ID", Theme.Panel, Theme.Text, TopRight,
            new Vector2(-155, y), new Vector2(260, 76), tag.Copy);
        UiKit.Caption(copy).fontSize = Theme.SmallSize - 4;
        tag.CopyButton = copy.gameObject;
        return tag;
    }

    /// <summary>Keeps the tray of the screen's board tidy (see <see cref="TrayKeeper"/>), also on screens
    /// without hint, undo and reset.</summary>
    public static TrayKeeper AddTrayKeeper(GameObject screen, Func<Puzzle?> puzzle)
    {
        var tray = screen.AddComponent<TrayKeeper>();
        tray.PuzzleSource = puzzle;
        tray.GlideTime = TrayGlideTime;
        return tray;
    }

    private static void AddButton(Transform row, string name, string labelId, string tipId, Text tip, Vector2 position,
        Action onClick, object? arg = null)
    {
        string label = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(labelId), arg);
        Button b = UiKit.Button(row, name, label, Theme.PanelLight, Theme.Text, Center, position, ButtonSize, onClick);
        b.gameObject.AddComponent<ScaleButtonAnimation>();
        var tooltip = b.gameObject.AddComponent<Tooltip>();
        tooltip.TextId = tipId;
        tooltip.FormatArg = arg;
        tooltip.TipText = tip;
    }
}
