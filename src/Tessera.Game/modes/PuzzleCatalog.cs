using Tessera.Engine;
namespace Tessera;

/// <summary>Finds the puzzle an id of one kind names: true and a playable puzzle, or false and a reason to show.</summary>
public delegate bool PuzzleResolver(PuzzleId id, out Puzzle? puzzle, out string reason);

/// <summary>
/// The way between the puzzles the game shows and their ids. Every puzzle carries its id (<see cref="Puzzle.Id"/>):
/// a campaign level's is given when the level list is read, a pool puzzle's when it is drawn. Back from an id:
/// a campaign level is the level itself, a pool puzzle a new puzzle of that pool place; other kinds (the daily
/// puzzle, a duel puzzle) are found by the resolver registered for their kind. A text that is no id, or an id that
/// names no puzzle, gets a reason that can be shown to the player.
/// </summary>
public static class PuzzleCatalog
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly Dictionary<PuzzleKind, PuzzleResolver> resolvers = new();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static Dictionary<PuzzleKind, PuzzleResolver> resolvers => Ctx.resolvers;

    static PuzzleCatalog() => SingletonRegistry.Register(() => { lock (resolvers) resolvers.Clear(); });

    /// <summary>Makes <paramref name="resolver"/> the way to the puzzles of one kind (replacing an earlier one);
    /// campaign and pool ids are found here unless a resolver is registered for them.</summary>
    public static void RegisterResolver(PuzzleKind kind, PuzzleResolver resolver)
    {
        lock (resolvers) resolvers[kind] = resolver;
    }

    /// <summary>The id of a puzzle on show, or null when it has none.</summary>
    public static PuzzleId? IdOf(Puzzle puzzle) => puzzle.Id;

    /// <summary>Reads what a player typed and finds its puzzle; see <see cref="TryResolve(PuzzleId, out Puzzle?, out string)"/>.</summary>
    public static bool TryResolve(string? text, out Puzzle? puzzle, out string reason)
    {
        puzzle = null;
        return PuzzleId.TryParse(text, out PuzzleId id, out reason) && TryResolve(id, out puzzle, out reason);
    }

    /// <summary>
    /// The puzzle an id names, ready to be shown: for a campaign id the campaign's own level (with its times), for a
    /// pool id a new puzzle of that pool place, tiles turned at random as in the free game. False with a reason
    /// when the id names no puzzle of this game.
    /// </summary>
    public static bool TryResolve(PuzzleId id, out Puzzle? puzzle, out string reason)
    {
        PuzzleResolver? resolver;
        lock (resolvers) resolvers.TryGetValue(id.Kind, out resolver);
        if (resolver is not null) return resolver(id, out puzzle, out reason);
        puzzle = null;
        switch (id.Kind)
        {
            case PuzzleKind.Campaign:
                if (Campaign is not { } levels) { reason = "the campaign is not available"; return false; }
                int index = levels.IndexOf(id);
                if (index < 0) { reason = "the campaign has no level " + id; return false; }
                puzzle = levels.AllLevels[index];
                reason = "";
                return true;
            case PuzzleKind.Pool:
                if (GameLevels.myRef is not { } pools) { reason = "the puzzle pools are not available"; return false; }
                if (pools.PoolPuzzle(id) is not { } tiles)
                {
                    int count = pools.PoolCount(id.Size);
                    reason = count == 0 ? "there are no puzzles of " + id.Size + " tiles"
                        : "the puzzles of " + id.Size + " tiles run from " + PuzzleId.Pool(id.Size, 1) + " to " + PuzzleId.Pool(id.Size, count);
                    return false;
                }
                puzzle = new Puzzle(tiles, true, true) { Id = id };
                reason = "";
                return true;
            case PuzzleKind.Daily:
                reason = "the daily puzzles are not available";
                return false;
            default:
                reason = "a duel puzzle cannot be opened by its id";
                return false;
        }
    }

    /// <summary>The campaign's level list screen of the running game, or null.</summary>
    internal static LevelManager? Campaign => Game.instance?.screens.OfType<LevelManager>().FirstOrDefault();
}
