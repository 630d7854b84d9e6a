using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>
/// The daily puzzle on the game link: today's card (by the server's UTC date), completions checked as a duel's are
/// (the placement must cover the card; the time is the server's, from the player's first fetch of the day's puzzle
/// to the completion; a time below the fastest a person can place the tiles is refused), and the day's best times.
/// </summary>
internal sealed class DailyService(
    DailyStore store,
    DailyCards cards,
    CardCover cover,
    TimeProvider clock,
    IOptions<ServerOptions> options,
    ILogger<DailyService> logger)
{
    private readonly ServerOptions settings = options.Value;

    public async Task<DailyRes> FetchAsync(int userId, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        if (cards.For(today) is not { } tiles)
            return new DailyRes();
        var entry = await store.FetchAsync(userId, Day(today), now.ToUnixTimeMilliseconds(), ct);
        return new DailyRes
        {
            PuzzleId = PuzzleId.Daily(today).ToString(),
            TileCount = tiles.Count,
            Cells = cover.Cells(tiles).Select(c => new[] { c.X, c.Y }).ToList(),
            TileIds = CardCover.TileIds(tiles),
            TimeMs = entry.TimeMs,
            Result = true,
        };
    }

    public async Task<DailyCompleteRes> CompleteAsync(int userId, DailyCompleteReq request, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (DailyDate(request.PuzzleId) is not { } date || cards.For(date) is not { } card)
            return new DailyCompleteRes();
        var day = Day(date);
        if (await store.EntryAsync(userId, day, ct) is not { } entry)
            return new DailyCompleteRes();
        var placement = request.Placement is { } p ? OnlinePuzzle.FromWire(p).Tiles : null;
        var verdict = cover.Judge(card, placement);
        var elapsed = DuelRules.Elapsed(entry.FetchedMs, now);
        // The daily has no limit; a ruling of forfeit can then only mean a time below the floor, which is refused.
        var ruling = DuelRules.RuleCompletion(false, elapsed, long.MaxValue, settings.FloorMsPerTile, card.Count, verdict);
        if (ruling != CompletionRuling.Time)
        {
            logger.LogDebug("Daily {Day}: player {UserId}'s completion refused ({Verdict}, {Elapsed} ms)", day, userId, verdict, elapsed);
            return new DailyCompleteRes();
        }
        // A second completion (an answer lost on the way, the puzzle played again) keeps the first time.
        var time = await store.RecordAsync(userId, day, elapsed, now, Math.Max(0, request.Hints), ct)
            ? elapsed
            : (await store.EntryAsync(userId, day, ct))?.TimeMs ?? elapsed;
        return new DailyCompleteRes { TimeMs = time, Rank = await store.PlaceAsync(userId, day, ct), Result = true };
    }

    public async Task<DailyBestRes> BestAsync(int userId, DailyBestReq request, CancellationToken ct)
    {
        if (DailyDate(request.PuzzleId) is not { } date)
            return new DailyBestRes();
        var day = Day(date);
        var top = await store.BestAsync(day, DailyBestRes.TopCount, ct);
        var friends = await store.FriendsBestAsync(userId, day, ct);
        return new DailyBestRes
        {
            PuzzleId = PuzzleId.Daily(date).ToString(),
            Top = top.Select((s, i) => Row(s, i + 1)).ToList(),
            Friends = friends.Select((s, i) => Row(s, i + 1)).ToList(),
            MyRank = await store.PlaceAsync(userId, day, ct),
            Result = true,
        };
    }

    private static DailyTime Row(DailySolver s, int rank) => new() { Rank = rank, Name = s.Name, ImageId = s.ImageId, TimeMs = s.TimeMs };

    /// <summary>The date of a daily puzzle's id, or null for any other text.</summary>
    private static DateOnly? DailyDate(string? text) =>
        PuzzleId.TryParse(text, out var id, out _) && id.Kind == PuzzleKind.Daily ? id.DailyDate : null;

    private static int Day(DateOnly date) => PuzzleId.Daily(date).Number;
}
