using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Both solves of a decided match on one card, replayed side by side in time by the history's replay
/// (<see cref="ReplayView"/> and its <see cref="ReplayControls"/>): the player's tiles, and the opponent's as a
/// faint ghost over them, each tile in its own colour, with the replay's scrub bar, steps, play and pause and speed.
/// It reads the logs the server kept; a side without a log (a round given up, or a game from before ghosts) stays
/// empty.
/// </summary>
public sealed class GhostView : IScreen
{
    public Text? TitleText, TimeText, MineText, TheirsText;
    public ReplayControls? Controls;
    public string YouLocaId = "Multiplayer.GHOST_YOU", OpponentLocaId = "Multiplayer.GHOST_OPPONENT", TitleLocaId = "Multiplayer.GHOST_TITLE";

    public ReplayView? View => Controls?.View;

    private ReplayClock Clock => Controls?.Clock ?? new ReplayClock();

    /// <summary>Where the replay stands, in milliseconds from the rounds' start.</summary>
    public float AtMs => (float)Clock.PositionMs;
    public bool Playing => Clock.Playing;
    /// <summary>The end of the replay: the later of the two solves' last moves, and the clock's short tail.</summary>
    public int LengthMs => Math.Max(1, Clock.EndMs);

    public MoveLog? Mine { get; private set; }
    public MoveLog? Theirs { get; private set; }

    /// <summary>The card both solves were played on, or null when the server gave none.</summary>
    public PuzzleCard? Card { get; private set; }

    public override void Show()
    {
        base.Show();
        var ghosts = DuelUpdates.Ghosts;
        Mine = Read(ghosts?.MyLog);
        Theirs = Read(ghosts?.OpponentLog);
        if (TitleText is not null)
            TitleText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(TitleLocaId), ghosts?.OpponentName ?? "");
        if (MineText is not null)
            MineText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(YouLocaId), Seconds(ghosts?.MyTime ?? 0));
        if (TheirsText is not null)
            TheirsText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(OpponentLocaId), ghosts?.OpponentName ?? "",
                Seconds(ghosts?.OpponentTime ?? 0));
        Card = CardOf(ghosts);
        Controls?.Load(Card ?? new PuzzleCard(Array.Empty<bool[]>(), Array.Empty<int>()), Mine, Theirs);
        Controls?.PlayFromStart();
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

    /// <summary>The card of the round's answer: its cells (pairs of x and y, none negative) and its tiles.</summary>
    private static PuzzleCard? CardOf(GhostRes? ghosts)
    {
        var cells = (ghosts?.Cells ?? []).Where(c => c is { Length: 2 } && c[0] >= 0 && c[1] >= 0).ToList();
        if (cells.Count == 0 || ghosts!.TileIds.Count == 0) return null;
        int w = cells.Max(c => c[0]) + 1, h = cells.Max(c => c[1]) + 1;
        if (w > PuzzleCard.MaxSide || h > PuzzleCard.MaxSide) return null;
        var grid = new bool[w][];
        for (int x = 0; x < w; x++) grid[x] = new bool[h];
        foreach (int[] c in cells) grid[c[0]][c[1]] = true;
        return new PuzzleCard(grid, ghosts.TileIds.ToArray());
    }

    private static string Seconds(float s) =>
        s * 1000f >= MatchData.ForfeitTimeMs ? "–" : MultiplayerGameStatus.FormatTime(s) + " s";

    public override void OnClick(string _id)
    {
        Game.PlaySound(SoundType.button);
        Controls?.Press(_id);
    }

    /// <summary>Puts the replay at <paramref name="ms"/> (paused).</summary>
    public void Seek(float ms) => Controls?.Seek(ms);

    /// <summary>Shows where the replay stands (the controls call it on every change).</summary>
    internal void ShowTime()
    {
        if (TimeText is not null)
            TimeText.text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} s / {1:0.0} s", AtMs / 1000f, LengthMs / 1000f);
    }

    public override void Return()
    {
        Game.SetNextScreen(ReturnId);
        Game.PlaySound(SoundType.button);
    }
}
