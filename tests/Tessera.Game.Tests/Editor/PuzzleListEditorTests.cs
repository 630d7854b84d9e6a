using System.Xml.Linq;
using Tessera.Engine;
using static Tessera.CardDatabase;

namespace Tessera.Tests;

[Collection(ProcessWide.Name)] // the editors' card database is one per process
public class PuzzleListEditorTests
{
    /// <summary>
    /// The key is the number of tiles in the solution, not a position among the groups.
    /// </summary>
    private static List<PuzzleData> Group(int n) => EditorScene.Puzzles.Cards[n];

    /// <summary>
    /// A puzzle is only a pair of ids: the first picks the card in GameCards, the second the
    /// solution on that card.
    /// </summary>
    private static TileList Solution(PuzzleData p) =>
        EditorScene.Puzzles.GameCards[p.GCardId].GetSolutionByIndex(p.GCardTListId)!;

    private static bool Has(PuzzleData p, int tileId) => Solution(p).tPositions.Any(t => t.tileId == tileId);

    [Fact]
    public void GroupsHoldEveryPuzzleByTileCountAndTheFirstIsShown()
    {
        using var s = EditorScene.Start(EditorMode.puzzles);
        var editor = EditorScene.Puzzles;
        // The group sizes add up to the number of records, so no record is lost or listed twice
        // without another going missing.
        Assert.Equal(s.Records.Count, editor.Cards.Values.Sum(g => g.Count));
        foreach (var (n, group) in editor.Cards)
            Assert.All(group, p => Assert.Equal(n, Solution(p).tPositions.Length));
        Assert.Equal(new[] { 2, 3, 4, 5 }, editor.Cards.Keys.Order());
        Assert.Equal(0, editor.currentViewIndex);
        Assert.Equal("Card Count:\n " + editor.currentActiveList!.Count, editor.currentActiveListCountText!.text);
    }

    /// <summary>
    /// Include and exclude buttons and the area threshold narrow the group together; the threshold keeps a
    /// puzzle whose coverage equals it, a text that is not a number counts as 0, and a switched-off area filter
    /// keeps everything.
    /// </summary>
    [Theory]
    [InlineData(new[] { 9 }, new int[0], null, false)]
    [InlineData(new[] { 9, 12 }, new int[0], null, false)]
    [InlineData(new int[0], new[] { 9 }, null, false)]
    [InlineData(new[] { 12 }, new[] { 1 }, null, false)]
    [InlineData(new int[0], new int[0], "edge", true)]
    [InlineData(new int[0], new int[0], "edge+1", true)]
    [InlineData(new int[0], new int[0], "abc", true)]
    [InlineData(new int[0], new int[0], "edge", false)]
    [InlineData(new[] { 9 }, new[] { 1 }, "edge", true)]
    public void FiltersNarrowTheGroup(int[] include, int[] exclude, string? threshold, bool areaOn)
    {
        using var s = EditorScene.Start(EditorMode.puzzles);
        var editor = EditorScene.Puzzles;
        s.Click("Group5");
        List<PuzzleData> group = Group(5);
        // A coverage some puzzles have and some exceed: as a threshold it keeps the first, one more drops them.
        int[] coverage = group.Select(p => AreaCoverage(Solution(p))).Distinct().Order().ToArray();
        // The edge is the second smallest coverage, so three different ones are needed: "edge"
        // then drops the smallest, and "edge+1" drops the edge as well but still keeps the
        // largest.
        Assert.True(coverage.Length >= 3, "the fixture's coverages: " + string.Join(" ", coverage));
        int edge = coverage[1];
        // The longer word is replaced first. With an edge of 60, "edge+1" becomes "61"; the other
        // way round it would become "60+1", which is no number and would count as 0.
        string? text = threshold?.Replace("edge+1", (edge + 1).ToString()).Replace("edge", edge.ToString());
        // The limit is 0 when the filter is off or the text is missing or not a number, and no
        // puzzle is dropped by it then.
        int limit = areaOn && int.TryParse(text, out int t) ? t : 0;

        foreach (int id in include) s.Click("TileFilter" + id);
        // A button goes from off to include to exclude, so excluding a tile takes two clicks and
        // including it one.
        foreach (int id in exclude) { s.Click("TileFilter" + id); s.Click("TileFilter" + id); }
        var area = GameObject.FindObjectOfType<AreaFilter>()!;
        if (areaOn) s.Click("AreaToggle");
        // Typed in even when the area filter stays off, so that the case with "edge" and false
        // shows the text being ignored.
        if (text is not null) area.SolutionCountInputField!.text = text;
        s.Click("ApplyFilters");

        // Included tiles must all be present, and one excluded tile is enough to drop a puzzle.
        // With 12 included and 1 excluded, a solution with 12 and 5 stays and one with 12 and 1
        // goes.
        var expected = group.Where(p => include.All(id => Has(p, id)) && !exclude.Any(id => Has(p, id)) &&
                                        AreaCoverage(Solution(p)) >= limit).ToList();
        Assert.NotEmpty(expected);
        // Guards the test data: a case with a working filter must drop something, or it would pass
        // with a filter that does nothing. Only cases without tiles and with limit 0 may keep the
        // whole group.
        Assert.True(expected.Count < group.Count || (include.Length == 0 && exclude.Length == 0 && limit == 0),
            "the case narrows nothing");
        // The order is compared too, so filtering must keep the group's order.
        Assert.Equal(expected, editor.currentActiveList);
        Assert.Equal("Card Count:\n " + expected.Count, editor.currentActiveListCountText!.text);
        // Applying the filters also moves the view to the first puzzle left.
        Assert.Same(expected[0], editor.currentViewedPuzzle);

        s.Click("ResetFilters");
        Assert.All(GameObject.FindObjectOfType<TileFilterManager>()!.tFilters, b => Assert.Equal(TileFilterState.off, b.state));
    }

    [Fact]
    public void TileButtonsCycleOffIncludeExclude()
    {
        using var s = EditorScene.Start(EditorMode.puzzles);
        var button = Find<TileFilterButton>(b => b.TileId == 7);
        var seen = new List<(TileFilterState, Color)>();
        // State and colour are read before each click, so the fourth reading shows the return to
        // off after three clicks.
        for (int i = 0; i < 4; i++)
        {
            seen.Add((button.state, button.bImage!.color));
            s.Click("TileFilter7");
        }
        Assert.Equal(new[] { TileFilterState.off, TileFilterState.include, TileFilterState.exclude, TileFilterState.off },
            seen.Select(x => x.Item1));
        Assert.Equal(new[] { button.OffColor, button.IncludeColor, button.ExcludeColor, button.OffColor }, seen.Select(x => x.Item2));
    }

    /// <summary>The solution shown beside the card covers the card's cells moved one card width and a cell to the right.</summary>
    [Fact]
    public void TheSolutionBesideTheCardLinesUpWithIt()
    {
        using var s = EditorScene.Start(EditorMode.puzzles);
        var editor = EditorScene.Puzzles;
        s.Click("Group5");
        // Next is clicked after each check, so the loop covers the first five puzzles of the
        // group, beginning with the one shown on opening it.
        for (int k = 0; k < 5; k++, s.Click("Next"))
        {
            TileList solution = Solution(editor.currentViewedPuzzle!);
            bool[][] grid = CardDatabaseUtils.GetGrid(solution.tPositions);
            int w = grid.Length;
            // Holds the cells where the solution should appear, moved right by the grid's width
            // plus one. In a grid 3 wide, cell (0, 2) is expected at (4, 2).
            var card = new HashSet<(int, int)>();
            for (int x = 0; x < w; x++)
                for (int y = 0; y < grid[x].Length; y++)
                    if (grid[x][y]) card.Add((x + w + 1, y));
            // Takes one cell from each box collider of the shown pieces, inactive colliders
            // included.
            var shown = TileMover.AllPieces.Where(m => m.gameObject.activeSelf)
                .SelectMany(m => m.GetComponentsInChildren<BoxCollider>(true)).Select(c => CellOf(c.bounds.center)).ToHashSet();
            Assert.Equal(card.Order(), shown.Order());
            // The sets above would hide a piece lying exactly on another, so the number of pieces
            // is checked separately.
            Assert.Equal(solution.tPositions.Length, TileMover.AllPieces.Count(m => m.gameObject.activeSelf));
        }
    }

    [Fact]
    public void BrowsingStopsAtTheEndsAndTheNumberFieldJumps()
    {
        using var s = EditorScene.Start(EditorMode.puzzles);
        var editor = EditorScene.Puzzles;
        s.Click("Group4");
        // At index 0 a step back gives a message and leaves the view where it is.
        s.Key(KeyCode.LeftArrow);
        Assert.Equal("start of puzzle list reached!", EditorScene.Message);
        s.CloseMessage();
        Assert.Equal(0, editor.currentViewIndex);
        s.Key(KeyCode.RightArrow);
        Assert.Equal(1, editor.currentViewIndex);
        Assert.Equal("Viewing Card Nr:\n 1", editor.currentCardText!.text);

        int last = Group(4).Count - 1;
        // With 12 puzzles, "11" goes to the last without a message, "12" reports the end and "x"
        // an invalid number. The last two must leave the index at 11.
        foreach (var (typed, message, index) in new[] { (last.ToString(), null, last), ((last + 1).ToString(), "end of puzzle list reached!", last), ("x", "Invalid supplied number!", last) })
        {
            editor.InputFieldSelectCardNumber!.text = typed;
            s.Click("Go");
            Assert.Equal(message, EditorScene.Message);
            Assert.Equal(index, editor.currentViewIndex);
            // Without this the message would still be up in the next round; the first round closes
            // without one showing.
            s.CloseMessage();
        }
    }

    /// <summary>
    /// Marks set with the keys and the buttons are saved group by group, restored when the editor opens again
    /// (with the group and puzzle last viewed), and only the marked 4- and 5-tile puzzles are exported, in list order.
    /// </summary>
    [Fact]
    public void MarksAreSavedRestoredAndExported()
    {
        using var s = EditorScene.Start(EditorMode.puzzles);
        var editor = EditorScene.Puzzles;
        var marked = new List<PuzzleData>();
        // The groups are visited out of order on purpose of the later check: saved lines in list
        // order cannot come from the order of marking. Puzzles 1 and 3 of each group end up
        // marked, six in all.
        foreach (int n in new[] { 5, 3, 4 })
        {
            s.Click("Group" + n);
            s.Key(KeyCode.RightArrow);
            s.Key(KeyCode.S);                           // marks puzzle 1
            marked.Add(editor.currentViewedPuzzle!);
            Assert.Equal("Card status:\n Keep", editor.currentCardStatus!.text);
            s.Key(KeyCode.RightArrow);
            s.Click("Keep");                            // puzzle 2, then taken back
            s.Key(KeyCode.Delete);
            Assert.Equal("Card status:\n Ignore", editor.currentCardStatus!.text);
            s.Key(KeyCode.RightArrow);
            s.Click("Keep");                            // puzzle 3
            marked.Add(editor.currentViewedPuzzle!);
        }
        s.Click("Save");
        Assert.Equal(string.Format("Saved info in:\n{0}", s.ReferenceList), EditorScene.Message);
        s.CloseMessage();
        // The editor's order: the groups as the card database holds them, each in its own order.
        var inOrder = editor.Cards.Values.SelectMany(g => g).Where(marked.Contains).ToList();
        // The reference list has one line for each marked puzzle with its two ids, for example
        // "[12,0]".
        Assert.Equal(inOrder.Select(p => $"[{p.GCardId},{p.GCardTListId}]"), File.ReadAllLines(s.ReferenceList));

        s.Key(KeyCode.E);
        // Flattens each exported puzzle to one text, so that tile ids, positions, layouts and
        // their order are compared at once. Tile 7 at (1, 2) with layout 0 reads "7@1,2/0".
        var exported = XDocument.Load(s.Export).Root!.Elements("XMLPuzzleData")
            .Select(e => string.Join(" ", e.Element("TileComposition")!.Elements("Tile").Select(t =>
                $"{t.Element("TileId")!.Value}@{t.Element("xPos")!.Value},{t.Element("yPos")!.Value}/{t.Element("LayoutId")!.Value}")))
            .ToList();
        var expected = inOrder.Where(p => Solution(p).tPositions.Length is 4 or 5)
            .Select(p => string.Join(" ", Solution(p).tPositions.Select(t => $"{t.tileId}@{t.xPos},{t.yPos}/{t.layoutId}")))
            .ToList();
        // Two marks each from the groups of 4 and 5 tiles; the two from the group of 3 are saved
        // as references but not exported.
        Assert.Equal(4, expected.Count);
        Assert.Equal(expected, exported);

        // The place is kept by the puzzle: in the filtered list it was the second, in the group it is further on.
        s.Click("Group4");
        s.Click("TileFilter9");
        s.Click("ApplyFilters");
        s.Key(KeyCode.RightArrow);
        PuzzleData viewed = editor.currentViewedPuzzle!;
        // Guards the test data: if the puzzle were also at index 1 in the whole group, restoring
        // the bare index would pass unnoticed.
        Assert.True(Group(4).IndexOf(viewed) > 1);
        s.Restart(EditorMode.puzzles);
        // The editor has to be fetched again, since the variable still refers to the one from
        // before the restart.
        editor = EditorScene.Puzzles;
        Assert.Equal(4, editor.currentViewedTCount);
        Assert.Equal((viewed.GCardId, viewed.GCardTListId), (editor.currentViewedPuzzle!.GCardId, editor.currentViewedPuzzle.GCardTListId));
        Assert.Equal(inOrder.Select(p => (p.GCardId, p.GCardTListId)),
            editor.MarkedReferences().Select(p => (p.GCardId, p.GCardTListId)));
    }

    /// <summary>
    /// One click on the filter includes tile 12. KeepAll may mark only what passes the filter, not
    /// the rest of the group or other groups, and IgnoreAll takes the same marks back.
    /// </summary>
    [Fact]
    public void MarkingTheFilteredSelectionMarksExactlyIt()
    {
        using var s = EditorScene.Start(EditorMode.puzzles);
        var editor = EditorScene.Puzzles;
        s.Click("Group5");
        s.Click("TileFilter12");
        s.Click("ApplyFilters");
        s.Click("KeepAll");
        Assert.Equal(Group(5).Where(p => Has(p, 12)), editor.MarkedReferences());
        s.Click("IgnoreAll");
        Assert.Empty(editor.MarkedReferences());
    }

    /// <summary>A save or export that cannot be written says so and leaves the file as it was.</summary>
    [Theory]
    [InlineData("Save")]
    [InlineData("Export")]
    public void AFailedWriteKeepsTheOldFile(string button)
    {
        using var s = EditorScene.Start(EditorMode.puzzles);
        string target = button == "Save" ? s.ReferenceList : s.Export;
        File.WriteAllText(target, "[0,0]\n");
        Directory.CreateDirectory(target + ".tmp"); // the temporary file cannot be made
        // Marks the puzzle on view, so that there is something to save or export.
        s.Key(KeyCode.S);
        s.Click(button);
        Assert.StartsWith("Could not " + (button == "Save" ? "save " : "export ") + target, EditorScene.Message);
        Assert.Contains("previous file is kept", EditorScene.Message);
        Assert.Equal("[0,0]\n", File.ReadAllText(target));
    }

    /// <summary>
    /// Single throws when no component or more than one matches, so an ambiguous search fails the
    /// test instead of picking one.
    /// </summary>
    private static T Find<T>(Func<T, bool> match) where T : Component =>
        GameObject.FindObjectsOfType<T>().Single(match);

    /// <summary>
    /// Shifts a world point by the card offset and rounds to the nearest cell, with world Z as the
    /// cell's y. A shifted value of 2.9999 gives floor(3.4999) = 3, where cutting off the fraction
    /// would give 2.
    /// </summary>
    private static (int, int) CellOf(System.Numerics.Vector3 world) =>
        ((int)MathF.Floor(world.X + GameLogic.cardOffset.X + 0.5f), (int)MathF.Floor(world.Z + GameLogic.cardOffset.Y + 0.5f));
}
