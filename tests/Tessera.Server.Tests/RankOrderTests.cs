/*
 * Makes the same random changes to a RankOrder and to a plain list that is sorted again after each
 * step, then compares sizes, places and pages. The list is simple enough to serve as the truth;
 * Check does the comparing, at the start, every fifty steps and at the end.
 */
namespace Tessera.Server.Tests;

/// <summary>The ranking order's tree against a plainly sorted list, through many changes of totals.</summary>
public sealed class RankOrderTests
{
    /// <summary>
    /// More gems come first, and equal totals go by name key in ordinal order: 20 gems "z" stands
    /// before 10 gems "a".
    /// </summary>
    private static readonly Comparer<RankKey> Order = Comparer<RankKey>.Create((a, b) =>
        a.Gems != b.Gems ? b.Gems.CompareTo(a.Gems) : string.CompareOrdinal(a.NameKey, b.NameKey));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(500)]
    public void PlacesAndPagesMatchASortedListThroughAddsAndRaises(int startingPlayers)
    {
        // The seed depends only on the case, so a failure can be repeated.
        var random = new Random(startingPlayers + 3);
        // With 500 players and only 30 possible totals, many tie and the name has to decide.
        var model = Enumerable.Range(0, startingPlayers).Select(i => new RankKey(random.Next(30), $"p{i:D4}")).ToList();
        model.Sort(Order);
        var tree = RankOrder.FromSorted(model, Order);
        Check(tree, model, random);

        for (var step = 0; step < 2000; step++)
        {
            // About a quarter of the steps add a player; an empty model must, as there is nobody
            // to raise.
            if (model.Count == 0 || random.Next(4) == 0)
            {
                // The prefix n and the step number keep new names apart from the starting p names.
                var fresh = new RankKey(random.Next(30), $"n{step:D4}");
                tree.Add(fresh);
                model.Add(fresh);
            }
            else
            {
                // A reward: the player's old total leaves, the higher one comes in.
                var at = random.Next(model.Count);
                var old = model[at];
                // The total is part of the key, so the old key has to be removed before the raised
                // one is added.
                Assert.True(tree.Remove(old));
                model.RemoveAt(at);
                var raised = old with { Gems = old.Gems + 1 + random.Next(10) };
                tree.Add(raised);
                model.Add(raised);
            }
            model.Sort(Order);
            if (step % 50 == 0)
                Check(tree, model, random);
        }
        Check(tree, model, random);
        // Removing an unknown key answers false and leaves the count alone.
        Assert.False(tree.Remove(new RankKey(-1, "nobody")));
        Assert.Equal(model.Count, tree.Count);
    }

    private static void Check(RankOrder tree, List<RankKey> model, Random random)
    {
        Assert.Equal(model.Count, tree.Count);
        // A length past the end is cut down to what is there.
        Assert.Equal(model, tree.Range(0, model.Count + 5));
        for (var i = 0; i < Math.Min(model.Count, 40); i++)
        {
            var at = random.Next(model.Count);
            Assert.Equal(at, tree.CountBefore(model[at]));
            var size = random.Next(1, 25);
            Assert.Equal(model.Skip(at).Take(size), tree.Range(at, size));
        }
        // A total the order does not hold counts the players it would come after.
        Assert.Equal(model.Count(k => k.Gems > 15 || (k.Gems == 15 && string.CompareOrdinal(k.NameKey, "m") < 0)),
            tree.CountBefore(new RankKey(15, "m")));
        // A start at the end, a negative start and a length of zero all give an empty page.
        Assert.Empty(tree.Range(model.Count, 5));
        Assert.Empty(tree.Range(-1, 5));
        Assert.Empty(tree.Range(0, 0));
    }
}
