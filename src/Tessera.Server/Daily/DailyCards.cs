using Microsoft.Extensions.Logging;

namespace Tessera.Server;

/// <summary>
/// The daily puzzles as the game chooses them (<see cref="DailyPuzzles"/>), from the content folder the server is
/// given. They are read at the first daily request; content that cannot be read is logged once and leaves the
/// daily requests refused, the duels untouched.
/// </summary>
public sealed class DailyCards
{
    private readonly Lazy<DailyPuzzles?> puzzles;

    public DailyCards(string folder, ILogger logger) => puzzles = new Lazy<DailyPuzzles?>(() =>
    {
        try
        {
            var read = DailyPuzzles.Load(folder);
            logger.LogInformation("Daily puzzle: {Count} candidates from {Folder}", read.Candidates.Count, folder);
            return read;
        }
        catch (FormatException e)
        {
            logger.LogError("No daily puzzle: the puzzle pools in {Folder} cannot be used ({Reason})", folder, e.Message);
            return null;
        }
    });

    /// <summary>The tiles of the day's puzzle in solution position, or null when the content is unusable.</summary>
    public IReadOnlyList<Placement>? For(DateOnly date) => puzzles.Value?.For(date).Tiles;
}
