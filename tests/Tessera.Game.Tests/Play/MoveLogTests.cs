using Xunit;

namespace Tessera.Tests.Play;

public class MoveLogTests
{
    private static MoveLog Solve() => new(new[]
    {
        Move.Place(850, MoveKind.Drop, 12, 0, 1, 0),
        Move.Place(1400, MoveKind.Turn, 12, 1, 1, 0),
        Move.Place(2100, MoveKind.Drop, 3, 5, -1, 4),
        Move.ToTray(2900, MoveKind.Back, 3),
        Move.Place(3300, MoveKind.Undo, 3, 5, -1, 4),
        Move.Place(4000, MoveKind.Hint, 7, 2, 300, 2),
        Move.ToTray(4000, MoveKind.Hint, 3),
        Move.ToTray(5000, MoveKind.Reset, 12),
        Move.Place(MoveLog.MaxTimeMs, MoveKind.Redo, 12, 7, 0, 0),
    });

    [Fact]
    public void Bytes_and_base64_give_back_the_same_moves_and_final_state()
    {
        MoveLog log = Solve();
        MoveLog again = MoveLog.FromBase64(log.ToBase64());
        Assert.Equal(log.Moves, again.Moves);
        Assert.Equal(new TileRest(3, true, 0, 0, 0), again.FinalState()[3]);
        Assert.Equal(new TileRest(7, false, 2, 300, 2), again.FinalState()[7]);
        Assert.Equal(new TileRest(12, false, 7, 0, 0), again.FinalState()[12]);
        Assert.Equal(new byte[] { MoveLog.FormatVersion }, new MoveLog().ToBytes());
        Assert.Empty(MoveLog.FromBytes(new MoveLog().ToBytes()).Moves);
    }

    [Fact]
    public void Count_up_to_a_time_includes_the_moves_made_at_that_time()
    {
        MoveLog log = Solve();
        Assert.Equal(0, log.CountUpTo(849));
        Assert.Equal(1, log.CountUpTo(850));
        Assert.Equal(7, log.CountUpTo(4000));
        Assert.Equal(log.Count, log.CountUpTo(int.MaxValue));
    }

    public static TheoryData<string, byte[]> DamagedLogs => new()
    {
        { "empty", Array.Empty<byte>() },
        { "version 2", new byte[] { 2 } },
        { "cut in the time", new byte[] { 1, 0x80 } },
        { "cut after the time", new byte[] { 1, 10 } },
        { "cut in the cell", new byte[] { 1, 10, 0, 4, 2, 6 } },
        { "unknown kind", new byte[] { 1, 10, 8 << 1 | 1, 4 } },
        { "layout 8", new byte[] { 1, 10, 0, 4, 8, 0, 0 } },
        { "number too large", new byte[] { 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F } },
        { "past a day", new byte[] { 1, 0x81, 0x80, 0x80, 0x2A, 1 << 1 | 1, 4 } },
    };

    [Theory]
    [MemberData(nameof(DamagedLogs))]
    public void Damaged_bytes_are_refused_with_a_reason(string what, byte[] bytes)
    {
        var e = Assert.Throws<FormatException>(() => MoveLog.FromBytes(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void Refuses_moves_the_byte_form_cannot_hold()
    {
        var log = new MoveLog(new[] { Move.ToTray(100, MoveKind.Back, 1) });
        Assert.Throws<ArgumentException>(() => log.Add(Move.ToTray(99, MoveKind.Back, 1)));
        Assert.Throws<ArgumentException>(() => log.Add(Move.Place(200, MoveKind.Drop, 1, 8, 0, 0)));
        Assert.Throws<ArgumentException>(() => log.Add(Move.ToTray(200, MoveKind.Back, -1)));
        Assert.Throws<FormatException>(() => MoveLog.FromBase64("not base64!"));
        Assert.Equal(1, log.Count);
    }
}

public class PuzzleIdTests
{
    [Theory]
    [InlineData(PuzzleKind.Campaign, 4, 17, "C4-0017")]
    [InlineData(PuzzleKind.Pool, 5, 412, "P5-0412")]
    [InlineData(PuzzleKind.Duel, 6, 123456, "M6-123456")]
    [InlineData(PuzzleKind.Daily, 0, 20270104, "D-20270104")]
    public void Text_round_trip(PuzzleKind kind, int size, int number, string text)
    {
        var id = new PuzzleId(kind, size, number);
        Assert.Equal(text, id.ToString());
        Assert.Equal(id, PuzzleId.Parse(text));
        Assert.Equal(id, PuzzleId.Parse("  " + text.ToLowerInvariant() + " "));
    }

    [Fact]
    public void Daily_ids_carry_their_date()
    {
        var date = new DateOnly(2027, 1, 4);
        Assert.Equal(date, PuzzleId.Daily(date).DailyDate);
        Assert.Equal("D-20271231", PuzzleId.Daily(new DateOnly(2027, 12, 31)).ToString());
        Assert.Throws<InvalidOperationException>(() => PuzzleId.Pool(5, 1).DailyDate);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("P5")]
    [InlineData("P5-")]
    [InlineData("-0412")]
    [InlineData("X5-0412")]
    [InlineData("P1-0412")]
    [InlineData("P55-0412")]
    [InlineData("P5-0000")]
    [InlineData("P5-1234567")]
    [InlineData("P5-04a2")]
    [InlineData("P5-+412")]
    [InlineData("D-20270230")]
    [InlineData("D-2027014")]
    [InlineData("D5-20270104")]
    public void Malformed_ids_are_refused_with_a_reason(string? text)
    {
        Assert.False(PuzzleId.TryParse(text, out _, out string reason));
        Assert.False(string.IsNullOrWhiteSpace(reason));
        Assert.Throws<FormatException>(() => PuzzleId.Parse(text ?? ""));
    }
}
