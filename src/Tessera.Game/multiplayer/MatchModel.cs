using Tessera.Engine;

namespace Tessera;

public enum MatchType
{
    Invalid = 0,
    Ranked = 1,
    Friend = 2,
}

/// <summary>A player's public profile; shared by reference.</summary>
public sealed class ProfileData
{
    public readonly int UserId;
    public bool IsValid;
    public string UserName = "";
    public int Rank;
    public int Icon;

    public ProfileData(int userId) => UserId = userId;

    public void SetProfile(string userName, int icon, int rank)
    {
        UserName = userName;
        Icon = icon;
        Rank = rank;
        IsValid = true;
    }
}

/// <summary>
/// A round's puzzle as the server tells it: the card's cells (x, y in the grid the placements use) and the ids of
/// the tiles that cover it, never where they go.
/// </summary>
public sealed class RoundCard
{
    public static readonly RoundCard Empty = new(Array.Empty<IntVector2>(), Array.Empty<int>());

    public readonly IntVector2[] cells;
    public readonly int[] tileIds;

    public RoundCard(IntVector2[] cells, int[] tileIds)
    {
        this.cells = cells;
        this.tileIds = tileIds;
    }

    /// <summary>The round the server makes of a card whose solution is known: the cells the tiles cover and their
    /// ids, nothing of where they lie (for boards played without a server).</summary>
    public static RoundCard Covering(CardTile[] tiles)
    {
        bool[][] grid = CardDatabase.CardDatabaseUtils.GetGrid(tiles);
        var covered = new List<IntVector2>();
        for (int x = 0; x < grid.Length; x++)
            for (int y = 0; y < grid[x].Length; y++)
                if (grid[x][y]) covered.Add(new IntVector2(x, y));
        return new RoundCard(covered.ToArray(), tiles.Select(t => t.tileId).ToArray());
    }

    /// <summary>The card's cells as an occupancy grid, grid[x][y], from (0, 0) to the farthest cell.</summary>
    public bool[][] Grid()
    {
        int width = 0, height = 0;
        foreach (IntVector2 c in cells)
        {
            width = Math.Max(width, c.x + 1);
            height = Math.Max(height, c.y + 1);
        }
        var grid = new bool[width][];
        for (int x = 0; x < width; x++) grid[x] = new bool[height];
        foreach (IntVector2 c in cells) grid[c.x][c.y] = true;
        return grid;
    }
}

/// <summary>One round of a match: its puzzle once the card has come, and whether it has been started.</summary>
public sealed class RoundData
{
    public Puzzle? RoundPuzzle;
    public bool IsInit;
    public bool IsPlayed;

    /// <summary>The player's tiles as they lay when the round's puzzle ended (hiding the puzzle forgets them).</summary>
    public CardTile[]? FinalPlacement;

    public void Init(RoundCard card)
    {
        RoundPuzzle = new Puzzle(card.Grid(), card.tileIds, true, true) { Mode = PlayMode.Duel };
        IsInit = true;
    }

    public void PlayRound()
    {
        IsPlayed = true;
        if (!IsInit || RoundPuzzle is null)
        {
            Debug.LogError("Trying to play a match with round data not initialized");
            return;
        }
        RoundPuzzle.ShowPuzzle();
    }

    public void HideRound() => RoundPuzzle?.HidePuzzle();
}

/// <summary>One duel between the local player and an opponent: five rounds, both players' times, whose turn.</summary>
public sealed class MatchData
{
    public const int RoundCount = 5;

    /// <summary>A round time of this many milliseconds or more is a forfeited round.</summary>
    public const int ForfeitTimeMs = (int)MatchListItem.ForfeitTimeMs;

    public readonly int matchId;
    public readonly MatchType matchType;
    public ProfileData? opponentProfile;
    public int round;
    public int[]? times;
    public int[]? opponentTimes;
    public int hourseLeftBeforeExpire;
    public readonly RoundData[] Rounds = new RoundData[RoundCount];
    public bool IsPlayerTurn;

    public MatchData(int matchId, MatchType matchType)
    {
        this.matchId = matchId;
        this.matchType = matchType;
        for (int i = 0; i < Rounds.Length; i++) Rounds[i] = new RoundData();
    }

    public bool IsPlayable { get; private set; }

    public RoundData? CurrentRound => round < RoundCount ? Rounds[round] : null;

    public bool IsFinished => times is not null && round == times.Length;

    public void SetCurrentRoundPuzzle(RoundCard card)
    {
        Debug.LogDetail(string.Format("Initializing match: {0} ({1}) round {2}", matchId, matchType, round));
        CurrentRound?.Init(card);
        IsPlayable = true;
    }

    public bool PlayRound()
    {
        if (!IsPlayable || CurrentRound is not { } r) return false;
        r.PlayRound();
        if (r.RoundPuzzle is not null) r.RoundPuzzle.OnEndPuzzle += OnRoundEnd;
        return true;
    }

    public void StopRound()
    {
        if (CurrentRound is not { } r) return;
        if (r.RoundPuzzle is not null) r.RoundPuzzle.OnEndPuzzle -= OnRoundEnd;
        r.HideRound();
    }

    private void OnRoundEnd(Puzzle ended)
    {
        if (CurrentRound is { } r && ended.CurrentPlayerSolution is { } placed)
            r.FinalPlacement = placed.Select(t => new CardTile(t.tileId, t.layoutId, t.xPos, t.yPos)).ToArray();
        StopRound();
    }

    public MultiplayerGameStatus.OnlineGameStatus GetRoundResult(int index) => GetRoundResult(index, out _, out _);

    public MultiplayerGameStatus.OnlineGameStatus GetRoundResult(int index, out int time, out int opponentTime)
    {
        time = 0;
        opponentTime = 0;
        if (index >= RoundCount || index > round) return MultiplayerGameStatus.OnlineGameStatus.Unplayed;
        if (index == round)
            return IsPlayerTurn ? MultiplayerGameStatus.OnlineGameStatus.WaitPlayerResponse : MultiplayerGameStatus.OnlineGameStatus.WaitEnemyResponse;
        time = times![index];
        opponentTime = opponentTimes![index];
        int d = opponentTime - time;
        return d > 0 ? MultiplayerGameStatus.OnlineGameStatus.Won
            : d == 0 ? MultiplayerGameStatus.OnlineGameStatus.Draw
            : MultiplayerGameStatus.OnlineGameStatus.Lost;
    }

    /// <summary>True for the statuses of a match still being played: waiting for either player, or unplayed.</summary>
    public static bool IsRunning(MultiplayerGameStatus.OnlineGameStatus s) => (uint)s <= 6 && ((0x43 >> (int)s) & 1) != 0;
}

/// <summary>The signed-in player, in memory only.</summary>
public sealed class UserController : Singleton<UserController>
{
    public int UserID;
    public string UserName = "";
    public int TotalGemCount;
    public int Rank;
}

/// <summary>The match being played: its id, its round's card and the round's time limit.</summary>
public sealed class MatchController : Singleton<MatchController>
{
    public int MatchID;
    public RoundCard roundCard = RoundCard.Empty;
    /// <summary>Seconds the round may take, as the server gave them with the round.</summary>
    public float RoundSeconds = (float)NewGameRes.DefaultRoundSeconds;
}
