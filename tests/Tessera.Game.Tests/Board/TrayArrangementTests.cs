using Piece = Tessera.TrayArrangement.Piece;

namespace Tessera.Tests;

public class TrayArrangementTests
{
    private static readonly (int, int)[] Domino = { (0, 0), (1, 0) };
    private static readonly (int, int)[] Single = { (0, 0) };

    // A board of 10 × 6 cells; a button covers (0, 5) and (1, 5); the card's rectangle is x 0..3, y 0..1, its
    // cells all but (3, 1).
    private static bool Open(int x, int y) => x is >= 0 and < 10 && y is >= 0 and < 6 && !(y == 5 && x < 2);
    private static bool InCardRect(int x, int y) => x is >= 0 and < 4 && y is >= 0 and < 2;
    private static bool IsCard(int x, int y) => InCardRect(x, y) && (x, y) != (3, 1);

    public static TheoryData<string, Piece[], int, (int, int, int)[], int[]> Cases => new()
    {
        {
            "nothing in the way: nothing moves",
            new[] { new Piece(1, Domino, 0, 3, true), new Piece(2, Domino, 3, 3, true) }, 1,
            Array.Empty<(int, int, int)>(), Array.Empty<int>()
        },
        {
            "the turned tile keeps its place; the one under it slides along its row, a cell apart from it",
            new[] { new Piece(1, Domino, 4, 3, true), new Piece(2, Domino, 5, 3, true) }, 1,
            new[] { (2, 7, 3) }, Array.Empty<int>()
        },
        {
            "a tile under a button goes to the nearest free place, just below it",
            new[] { new Piece(1, Domino, 0, 5, true) }, 1,
            new[] { (1, 0, 4) }, Array.Empty<int>()
        },
        {
            "the turned tile reaching the card moves off it, out of the card's rectangle and a cell apart from the " +
            "other tray tile; the card's tile stays",
            new[] { new Piece(1, Single, 2, 1, false), new Piece(2, Domino, 2, 2, true), new Piece(3, Domino, 2, 1, true) }, 3,
            new[] { (3, 4, 0) }, Array.Empty<int>()
        },
        {
            "a tray tile on the card's free notch may stay, one sent there may not",
            new[] { new Piece(1, Single, 3, 1, true) }, 1,
            Array.Empty<(int, int, int)>(), Array.Empty<int>()
        },
        {
            "no free place: the tile stays and is named",
            new[] { new Piece(1, new[] { (0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0), (6, 0), (7, 0), (8, 0), (9, 0), (10, 0) }, 0, 3, true) }, 1,
            Array.Empty<(int, int, int)>(), new[] { 1 }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheTrayMakesRoomAroundTheTileJustMoved(string what, Piece[] pieces, int anchor, (int, int, int)[] moves, int[] stuck)
    {
        var got = TrayArrangement.Arrange(pieces, anchor, Open, IsCard, InCardRect, 8, out var gotStuck);
        Assert.True(moves.SequenceEqual(got), what + ": moved " + string.Join(", ", got));
        Assert.Equal(stuck, gotStuck);
    }
}
