/*
 * Checks how the card's squares grow in, shrink away and are placed. Each test builds a one-row
 * card from a template with linear easing and known times, so the scale at a given moment can be
 * worked out by hand. The current card is held in static GameLogic state, which lets go of it on
 * removal while the object itself lives on until its squares have shrunk.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

public class CardGridTests
{
    private const float AnimationTime = 0.2f, MaxDelay = 0.3f;

    private static GameObject Template(Transform parent)
    {
        var holder = new GameObject("Templates", parent);
        holder.SetActive(false);
        var go = new GameObject("Grid", holder.transform);
        var grid = go.AddComponent<CardGrid>();
        grid.EaseMethod = EasingFunctions.EaseType.Linear;
        grid.animationTime = AnimationTime;
        grid.maxDelay = MaxDelay;
        grid.posOff = new Vector3(0, 0, 2);
        return go;
    }

    /// <summary>
    /// The outer index is x and the inner one y, so this gives n columns of one filled cell.
    /// </summary>
    private static bool[][] Row(int n) => Enumerable.Range(0, n).Select(_ => new[] { true }).ToArray();

    private static float[] Scales(CardGrid g) => g.Squares.Select(s => s.transform.localScale.X).ToArray();

    [Fact]
    public void SquaresGrowInOneAfterAnotherUpToTheLastDelay()
    {
        var f = BoardFixture.Create();
        GameLogic.CreatePlayableLayout(Row(4), Template(f.Board.Root.transform));
        CardGrid grid = GameLogic.actCardGrid!;
        Assert.All(Scales(grid), s => Assert.Equal(0f, s));
        // With linear easing the first square is near 0.16 / 0.2 = 0.8 and the second near (0.16 -
        // 0.1) / 0.2 = 0.3.
        f.Host.RunFor(0.16f);
        float[] mid = Scales(grid);
        // Delays 0, 0.1, 0.2 and 0.3 s: two squares are on their way, the first ahead, the others still wait.
        Assert.True(mid[0] > mid[1] && mid[1] > 0f, string.Join(" ", mid));
        Assert.Equal(0f, mid[2]);
        Assert.Equal(0f, mid[3]);
        f.Host.RunFor(AnimationTime + MaxDelay);
        Assert.All(Scales(grid), s => Assert.Equal(1f, s));
    }

    [Fact]
    public void AOneCellCardGrowsAtOnce()
    {
        var f = BoardFixture.Create();
        GameLogic.CreatePlayableLayout(Row(1), Template(f.Board.Root.transform));
        CardGrid grid = GameLogic.actCardGrid!;
        f.Host.RunFor(AnimationTime / 2f);
        // A lone square has no others to be staggered against, so it starts without delay and is
        // about half grown here; the range leaves room for the frame steps.
        Assert.InRange(Scales(grid)[0], 0.3f, 0.7f);
        f.Host.RunFor(AnimationTime);
        Assert.Equal(1f, Scales(grid)[0]);
    }

    [Fact]
    public void ARemovedCardIsDestroyedOnlyWhenItsLastSquareHasShrunk()
    {
        var f = BoardFixture.Create();
        GameLogic.CreatePlayableLayout(Row(3), Template(f.Board.Root.transform));
        // Kept in a local because the static reference is cleared as soon as the card is deleted.
        CardGrid grid = GameLogic.actCardGrid!;
        f.Host.RunFor(1f);
        GameLogic.DeleteCurrentCard();
        Assert.Null(GameLogic.actCardGrid);
        // At 0.45 s the first square has been gone since 0.2 s, while the last, which starts at
        // 0.3 s, still has about a quarter of its size. It ends at 0.5 s, before the next check at
        // 0.55 s.
        f.Host.RunFor(AnimationTime + MaxDelay - 0.05f);
        Assert.False(grid.IsDestroyed);
        Assert.Equal(0f, Scales(grid)[0]);
        Assert.True(Scales(grid)[^1] > 0f);
        f.Host.RunFor(0.1f);
        Assert.True(grid.IsDestroyed);
    }

    [Fact]
    public void TheCardsCellsLieWhereTheOffsetSays()
    {
        var f = BoardFixture.Create();
        GameLogic.CreatePlayableLayout(Row(3), Template(f.Board.Root.transform));
        CardGrid grid = GameLogic.actCardGrid!;
        // x is half the span of three cells, (3 - 1) / 2 = 1; y is 0 for the single row plus the
        // template's z offset of 2.
        Assert.Equal(new Vector2(0 + 1f, 2f), GameLogic.cardOffset);
        for (int x = 0; x < 3; x++)
            Assert.Equal(new Vector3(x - 1f, 0f, -2f), grid.Squares[x].transform.position);
    }
}
