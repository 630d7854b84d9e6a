namespace Tessera.Tests.History;

public class ReplayClockTests
{
    private static readonly MoveLog Log = new(new[]
    {
        Move.Place(1000, MoveKind.Drop, 3, 0, 0, 0),
        Move.Place(2500, MoveKind.Hint, 5, 1, 2, 0),
        Move.ToTray(2500, MoveKind.Hint, 3),
        Move.Place(4000, MoveKind.Turn, 5, 2, 2, 0),
    });

    /// <summary>Steps land on the moments tiles moved (a hint's two tiles are one step), and back again.</summary>
    [Fact]
    public void Steps_go_from_one_moment_of_moves_to_the_next_and_back()
    {
        var clock = new ReplayClock(Log);
        Assert.Equal(4000 + ReplayClock.TailMs, clock.EndMs);
        var forward = new List<(double, int)>();
        for (int i = 0; i < 4; i++)
        {
            clock.StepForward();
            forward.Add((clock.PositionMs, clock.MovesShown(Log)));
        }
        Assert.Equal(new[] { (1000.0, 1), (2500.0, 3), (4000.0, 4), ((double)clock.EndMs, 4) }, forward);
        var back = new List<double>();
        for (int i = 0; i < 4; i++)
        {
            clock.StepBack();
            back.Add(clock.PositionMs);
        }
        Assert.Equal(new[] { 2500.0, 1000.0, 0.0, 0.0 }, back);
    }

    [Fact]
    public void Playing_runs_at_the_chosen_speed_stops_at_the_end_and_starts_again_from_there()
    {
        var clock = new ReplayClock(Log);
        clock.Advance(1f);
        Assert.Equal(0, clock.PositionMs);
        clock.PlayPause();
        clock.Advance(0.5f);
        Assert.Equal(500, clock.PositionMs);
        clock.NextSpeed();
        clock.Advance(0.5f);
        Assert.Equal((2, 1500.0), (clock.Speed, clock.PositionMs));
        clock.NextSpeed();
        clock.Advance(10f);
        Assert.Equal((4, (double)clock.EndMs, false), (clock.Speed, clock.PositionMs, clock.Playing));
        clock.NextSpeed();
        Assert.Equal(1, clock.Speed);
        clock.PlayPause();
        Assert.Equal((0.0, true), (clock.PositionMs, clock.Playing));
        clock.Scrub(0.6f);
        Assert.Equal(clock.EndMs * 0.6, clock.PositionMs, 3);
        Assert.Equal(3, clock.MovesShown(Log));
        clock.Scrub(7f);
        Assert.Equal(1f, clock.Fraction);
    }

    [Fact]
    public void An_empty_log_never_plays()
    {
        var clock = new ReplayClock(new MoveLog());
        clock.PlayPause();
        clock.StepForward();
        Assert.Equal((false, 0.0, 0f), (clock.Playing, clock.PositionMs, clock.Fraction));
    }
}
