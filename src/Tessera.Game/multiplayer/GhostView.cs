using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Both solves of a decided match on one card, replayed side by side in time: the player's tiles fill the cells,
/// the opponent's ghost shows as a smaller, lighter square inside each cell it covers, each tile in its own colour. The
/// replay's clock is the history's (<see cref="ReplayClock"/>, over both logs): play and pause (the space key), step
/// back or on from one moment at which tiles moved to the next (buttons, or the left and right keys); the bar shows
/// where the replay stands. It reads the logs the server kept; a side without a log (a round given up, or a game from
/// before ghosts) stays empty.
/// </summary>
public sealed class GhostView : IScreen
{
    public Text? TitleText, TimeText, MineText, TheirsText;
    public RectTransform? Board;
    public Image? ProgressFill;
    public Button? PlayButton;
    public Color EmptyCell = Color.gray, CardCell = Color.gray;
    public float BoardSize = 820f, ProgressWidth = 860f;
    public string PlayLocaId = "Multiplayer.PLAY", PauseLocaId = "Multiplayer.PAUSE", YouLocaId = "Multiplayer.GHOST_YOU",
        OpponentLocaId = "Multiplayer.GHOST_OPPONENT", TitleLocaId = "Multiplayer.GHOST_TITLE";

    /// <summary>Where the replay stands, in milliseconds from the rounds' start.</summary>
    public float AtMs => (float)clock.PositionMs;
    public bool Playing => clock.Playing;
    /// <summary>The end of the replay: the later of the two solves' last moves, and the clock's short tail.</summary>
    public int LengthMs => Math.Max(1, clock.EndMs);

    private ReplayClock clock = new();

    public MoveLog? Mine { get; private set; }
    public MoveLog? Theirs { get; private set; }

    private readonly Dictionary<(int X, int Y), (Image Cell, Image Ghost)> cells = new();

    public override void Show()
    {
        base.Show();
        var ghosts = DuelUpdates.Ghosts;
        Mine = Read(ghosts?.MyLog);
        Theirs = Read(ghosts?.OpponentLog);
        clock = new ReplayClock(new[] { Mine, Theirs }.OfType<MoveLog>().ToArray());
        if (TitleText is not null)
            TitleText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(TitleLocaId), ghosts?.OpponentName ?? "");
        if (MineText is not null)
            MineText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(YouLocaId), Seconds(ghosts?.MyTime ?? 0));
        if (TheirsText is not null)
            TheirsText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(OpponentLocaId), ghosts?.OpponentName ?? "",
                Seconds(ghosts?.OpponentTime ?? 0));
        BuildCard(ghosts);
        clock.PlayPause();
        Draw();
    }

    private static MoveLog? Read(string? base64)
    {
        if (base64 is null) return null;
        try
        {
            return MoveLog.FromBase64(base64);
        }
        catch (FormatException e)
        {
            Debug.LogWarning("GhostView: a move log cannot be read: " + e.Message);
            return null;
        }
    }

    private static string Seconds(float s) =>
        s * 1000f >= MatchData.ForfeitTimeMs ? "–" : MultiplayerGameStatus.FormatTime(s) + " s";

    private void BuildCard(GhostRes? ghosts)
    {
        if (Board is null) return;
        for (int i = Board.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(Board.GetChild(i).gameObject);
        cells.Clear();
        var card = (ghosts?.Cells ?? []).Where(c => c is { Length: 2 }).Select(c => (X: c[0], Y: c[1])).ToList();
        if (card.Count == 0) return;
        int minX = card.Min(c => c.X), minY = card.Min(c => c.Y), w = card.Max(c => c.X) - minX + 1, h = card.Max(c => c.Y) - minY + 1;
        float size = MathF.Min(BoardSize / w, BoardSize / h);
        foreach (var (x, y) in card)
        {
            var pos = new System.Numerics.Vector2((x - minX - (w - 1) / 2f) * size, (y - minY - (h - 1) / 2f) * size);
            var cell = UiKit.Panel(Board, $"GhostCell{x}_{y}", CardCell, new System.Numerics.Vector2(0.5f, 0.5f), pos,
                new System.Numerics.Vector2(size - 6, size - 6));
            var ghost = UiKit.Panel(cell.transform, "Ghost", Color.clear, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero,
                new System.Numerics.Vector2(size * 0.45f, size * 0.45f));
            cells[(x, y)] = (cell, ghost);
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) TogglePlay();
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Step(-1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) Step(1);
        if (!Playing) return;
        clock.Advance(Time.deltaTime);
        Draw();
    }

    public void TogglePlay()
    {
        clock.PlayPause();
        Draw();
    }

    /// <summary>Pauses and steps back (-1) or on (+1) to the moment before or after the one shown.</summary>
    public void Step(int direction)
    {
        if (direction < 0) clock.StepBack();
        else clock.StepForward();
        Draw();
    }

    /// <summary>Puts the replay at <paramref name="ms"/> (paused), as the scrub bar does.</summary>
    public void Seek(float ms)
    {
        clock.Pause();
        clock.Scrub(ms / LengthMs);
        Draw();
    }

    /// <summary>Which tile covers each card cell at <paramref name="atMs"/> in <paramref name="log"/> (by tile id).</summary>
    public static Dictionary<(int X, int Y), int> CoverAt(MoveLog? log, float atMs)
    {
        var covered = new Dictionary<(int, int), int>();
        if (log is null) return covered;
        var rest = new Dictionary<int, Move>();
        int count = log.CountUpTo((int)atMs);
        for (int i = 0; i < count; i++) rest[log.Moves[i].TileId] = log.Moves[i];
        foreach (var m in rest.Values)
        {
            if (m.InTray || Tile.GetLayout(MoveLog.TileIdOf(m.TileId), m.LayoutId) is not { } layout) continue;
            foreach (var p in layout.points) covered[(m.X + p.x, m.Y + p.y)] = MoveLog.TileIdOf(m.TileId);
        }
        return covered;
    }

    private void Draw()
    {
        var mine = CoverAt(Mine, AtMs);
        var theirs = CoverAt(Theirs, AtMs);
        foreach (var (at, (cell, ghost)) in cells)
        {
            cell.color = mine.TryGetValue(at, out var id) ? TilePalette.ColourOf(id) : EmptyCell;
            // The opponent's tile a shade lighter than the player's, so that it shows on a cell the player's tile of
            // the same kind covers too.
            ghost.color = theirs.TryGetValue(at, out var other) ? Lighter(TilePalette.ColourOf(other)) : Color.clear;
        }
        if (TimeText is not null)
            TimeText.text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} s / {1:0.0} s", AtMs / 1000f, LengthMs / 1000f);
        if (ProgressFill is not null)
            ProgressFill.rectTransform.sizeDelta = ProgressFill.rectTransform.sizeDelta with { X = ProgressWidth * AtMs / LengthMs };
        if (PlayButton is not null && PlayButton.transform.Find("Label")?.GetComponent<Text>() is { } caption)
            caption.text = LocaManager.GetString(Playing ? PauseLocaId : PlayLocaId);
    }

    private static Color Lighter(Color c) => new(c.r + (1 - c.r) * 0.55f, c.g + (1 - c.g) * 0.55f, c.b + (1 - c.b) * 0.55f, 1f);

    public override void Return()
    {
        Game.SetNextScreen(ReturnId);
        Game.PlaySound(SoundType.button);
    }
}
