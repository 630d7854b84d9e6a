namespace Tessera.Server.Tests;

public sealed class GhostCheckTests
{
    // Two dominoes of one id and a tromino: the copies of an id are told apart by their keys.
    private static readonly Placement[] Final = [new(1, 0, 0, 0), new(1, 0, 0, 1), new(2, 1, 3, 0)];

    private static string Log(params Move[] moves) => new MoveLog(moves).ToBase64();

    private static readonly string Solve = Log(
        Move.Place(2000, MoveKind.Drop, MoveLog.TileKey(1, 0), 0, 5, 5),
        Move.Place(3000, MoveKind.Drop, MoveLog.TileKey(1, 1), 0, 0, 0),
        Move.Place(4000, MoveKind.Drop, MoveLog.TileKey(2, 0), 1, 3, 0),
        Move.ToTray(5000, MoveKind.Back, MoveLog.TileKey(1, 0)),
        Move.Place(9000, MoveKind.Drop, MoveLog.TileKey(1, 0), 0, 0, 1));

    public static TheoryData<string, string?, long, GhostVerdict> Logs => new()
    {
        { "the solve, sent a moment after its last move", Solve, 9400, GhostVerdict.Consistent },
        { "the solve, sent at once", Solve, 9000, GhostVerdict.Consistent },
        { "not base64", "%%%", 9400, GhostVerdict.Unreadable },
        { "no log at all", null, 9400, GhostVerdict.Unreadable },
        { "only the version byte", Convert.ToBase64String([MoveLog.FormatVersion]), 9400, GhostVerdict.Unreadable },
        { "another version", Convert.ToBase64String([9, 0, 0, 1]), 9400, GhostVerdict.Unreadable },
        { "a tile the card lacks", Log(Move.Place(9000, MoveKind.Drop, 7, 0, 0, 0)), 9400, GhostVerdict.Unreadable },
        { "a third copy of the domino", Log(Move.Place(9000, MoveKind.Drop, MoveLog.TileKey(1, 2), 0, 0, 0)), 9400, GhostVerdict.Unreadable },
        { "moves before the round started", Solve, 8000, GhostVerdict.BeforeTheStart },
        { "a log that stops long before the completion", Solve, 20_000, GhostVerdict.EndsBeforeTheCompletion },
        {
            "faster than a person places three tiles",
            Log(Move.Place(100, MoveKind.Drop, 1, 0, 0, 0), Move.Place(200, MoveKind.Drop, 33, 0, 0, 1), Move.Place(300, MoveKind.Drop, 2, 1, 3, 0)),
            400, GhostVerdict.TooFast
        },
        {
            "a tile left in the tray",
            Log(Move.Place(1000, MoveKind.Drop, 1, 0, 0, 0), Move.Place(2000, MoveKind.Drop, 2, 1, 3, 0)), 2000, GhostVerdict.OtherPlacement
        },
        {
            "the last state does not cover the card as placed",
            Log(Move.Place(1000, MoveKind.Drop, 1, 0, 0, 0), Move.Place(2000, MoveKind.Drop, 33, 0, 0, 1), Move.Place(3000, MoveKind.Drop, 2, 1, 4, 0)),
            3000, GhostVerdict.OtherPlacement
        },
        {
            "the copies the other way round",
            Log(Move.Place(1000, MoveKind.Drop, 33, 0, 0, 0), Move.Place(2000, MoveKind.Drop, 1, 0, 0, 1), Move.Place(3000, MoveKind.Drop, 2, 1, 3, 0)),
            3000, GhostVerdict.Consistent
        },
    };

    [Theory]
    [MemberData(nameof(Logs))]
    public void TheLogMustLeadToThePlacementWithinTheMeasuredRound(string what, string? log, long elapsedMs, GhostVerdict expected) =>
        Assert.True(expected == GhostCheck.Judge(log, Final, elapsedMs, floorMsPerTile: 250), what);
}
