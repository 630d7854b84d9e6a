using Tessera.Engine;

namespace Tessera.Tests;

[Collection(ProcessWide.Name)] // the editors' card database is one per process
public class LevelEditorTests
{
    /// <summary>Three levels on records 0, 5 and 9 of the fixture's card database, and one without a puzzle.</summary>
    private static EditorScene Start() => EditorScene.Start(EditorMode.levels, (folder, records) =>
        LevelListFile.Write(Path.Combine(folder, LevelListFile.FileName), new List<XMLEditorGameLevel>
        {
            Level(0, rotate: false, flip: false, gem: 1, max: 30, s2: 20, s3: 12),
            Level(5, rotate: true, flip: false, gem: 2, max: 40, s2: 30, s3: 18),
            Level(9, rotate: true, flip: true, gem: 3, max: 50, s2: 35, s3: 25),
            Level(-1, rotate: false, flip: true, gem: 1, max: 60, s2: 0, s3: 0),
        }));

    /// <summary>
    /// A negative card means no puzzle, and the solution id follows it: card −1 gives solution −1,
    /// any other card solution 0.
    /// </summary>
    private static XMLEditorGameLevel Level(int card, bool rotate, bool flip, int gem, int max, int s2, int s3) => new()
    {
        CanRotate = rotate, CanFlip = flip, GemRewarded = gem, MaxCompletionTime = max,
        Stage2TimeThreshold = s2, Stage3TimeThreshold = s3, GameCardId = card, GameCardSolutionId = card < 0 ? -1 : 0,
    };

    /// <summary>
    /// Asks the level editor on each use, so it reflects inserts, deletes and reloads made in
    /// between.
    /// </summary>
    private static List<EditorGameLevel> Rows => EditorScene.Levels.Rows;

    /// <summary>
    /// Adds the solution id to the level's own text, so that levels compare equal only if that
    /// matches too.
    /// </summary>
    private static string Show(XMLEditorGameLevel l) => l.ToString() + " " + l.GameCardSolutionId;

    /// <summary>Shows the puzzle with that record id in the puzzle list editor, as the designer does with the controls.</summary>
    private static void Browse(EditorScene s, int card)
    {
        // The number field takes a position within a tile-count group, not a record id, so the id
        // is first turned into group and position. The closing assertion catches a jump to the
        // wrong puzzle.
        var at = PuzzleListEditor.GetEditorInfo(card, 0)!;
        s.Click("Group" + at.TCount);
        EditorScene.Puzzles.InputFieldSelectCardNumber!.text = at.cardIndex.ToString();
        s.Click("Go");
        Assert.Equal(card, EditorScene.Puzzles.currentViewedPuzzle!.GCardId);
    }

    [Fact]
    public void EveryLevelIsARowShowingItsPuzzleAndColour()
    {
        using var s = Start();
        List<EditorGameLevel> rows = Rows;
        Assert.Equal(4, rows.Count);
        Assert.Equal(new[] { "lvl: 0", "lvl: 1", "lvl: 2", "lvl: 3" }, rows.Select(r => r.Index!.text));
        var at = PuzzleListEditor.GetEditorInfo(5, 0)!;
        Assert.Equal($"T: {at.TCount} - C: {at.cardIndex}", rows[1].PuzzleID!.text);
        // The first three rows have a puzzle and carry its colour; the level with card −1 must
        // not.
        Assert.Equal(new[] { true, true, true, false }, rows.Select(r => r.Background!.color == r.PuzzleColor));
        Assert.True(rows[2].RotateToggle!.isOn && rows[2].FlipToggle!.isOn);
        Assert.Equal("50", rows[2].MaxTimeField!.text);
    }

    [Fact]
    public void APuzzleAnotherRowHasIsRefusedWithThatRowsPosition()
    {
        using var s = Start();
        // Record 5 already belongs to row 1, so row 3 is refused it and keeps −1. Record 7 is in
        // no row and is accepted.
        Browse(s, 5);
        // The row's transform limits the click to the Set button of that row.
        s.Click("Set", Rows[3].transform);
        Assert.Equal("Puzzle already contained in list, position: 1", EditorScene.Message);
        s.CloseMessage();
        Assert.Equal(-1, Rows[3].exportableData.GameCardId);

        Browse(s, 7);
        s.Click("Set", Rows[3].transform);
        Assert.Null(EditorScene.Message);
        Assert.Equal((7, 0), (Rows[3].exportableData.GameCardId, Rows[3].exportableData.GameCardSolutionId));
        Assert.Equal(Rows[3].PuzzleColor, Rows[3].Background!.color);
        // The result is the row's index, and −1 when there is nothing to look for.
        Assert.Equal(3, EditorScene.Levels.HasPuzzleInList(new PuzzleData(7, 0)));
        Assert.Equal(-1, EditorScene.Levels.HasPuzzleInList(null));
    }

    [Fact]
    public void ViewingARowShowsItsPuzzleOrSaysItHasNone()
    {
        using var s = Start();
        s.Click("View", Rows[2].transform);
        // Row 2 was written with record 9 and solution 0, so these are the tiles it must show.
        Assert.Equal(EditorScene.Puzzles.GameCards[9].GetSolutionByIndex(0)!.tPositions, EditorScene.Puzzles.currentVisualizedTiles);
        s.Click("View", Rows[3].transform);
        Assert.Equal("This level does not have a puzzle!", EditorScene.Message);
    }

    /// <summary>
    /// Insert puts a copy of the row's settings without puzzle right below it, delete takes a row out, append adds
    /// one at the end; the rows renumber, and what is saved reads back as the rows hold it (−1 for no puzzle).
    /// </summary>
    [Fact]
    public void InsertDeleteAppendRenumberAndTheSavedListReadsBack()
    {
        using var s = Start();
        s.Click("Insert", Rows[0].transform);
        // The insert made the cards 0, −1, 5, 9, −1, so record 5 now sits at index 2. After the
        // delete and the append they are 0, −1, 9, −1, −1.
        s.Click("Delete", Rows[2].transform);     // the level on record 5
        s.Click("Append");
        List<EditorGameLevel> rows = Rows;
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "lvl: " + i), rows.Select(r => r.Index!.text));
        Assert.Equal(new[] { 0, -1, 9, -1, -1 }, rows.Select(r => r.exportableData.GameCardId));
        // The copy keeps row 0's gem and times (1, 30, 20, 12) and loses only the puzzle.
        Assert.Equal(Show(Level(-1, false, false, 1, 30, 20, 12)), Show(rows[1].exportableData));
        Assert.Equal(rows[1].NoPuzzleColor, rows[1].Background!.color);

        rows[4].MaxTimeField!.text = "45";
        rows[4].Stage2Field!.text = "";               // an emptied field keeps the value
        rows[4].FlipToggle!.isOn = true;
        // Record 7 is not in the list yet, otherwise Set would be refused as a duplicate.
        Browse(s, 7);
        s.Click("Set", rows[4].transform);
        s.Click("SaveLevels");
        Assert.Equal(string.Format("saved level config: \n{0}", s.PData), EditorScene.Message);
        s.CloseMessage();

        var saved = LevelListFile.LoadLevels(s.PData);
        Assert.Equal(rows.Select(r => Show(r.exportableData)), saved.Select(Show));
        Assert.Equal((45, true, 7), (saved[4].MaxCompletionTime, saved[4].CanFlip, saved[4].GameCardId));
        Assert.Equal((-1, -1), (saved[1].GameCardId, saved[1].GameCardSolutionId));

        // Reload builds the rows from the file again, which closes the circle from rows to file
        // and back.
        s.Click("Reload");
        Assert.Equal(saved.Select(Show), Rows.Select(r => Show(r.exportableData)));
    }

    [Fact]
    public void AFailedSaveKeepsTheOldFileAndSaysSo()
    {
        using var s = Start();
        byte[] before = File.ReadAllBytes(s.PData);
        Directory.CreateDirectory(s.PData + ".tmp");
        // Deleting a row makes the list differ from the file, so unchanged bytes prove that
        // nothing was written.
        s.Click("Delete", Rows[0].transform);
        s.Click("SaveLevels");
        Assert.StartsWith("Could not save " + s.PData, EditorScene.Message);
        Assert.Equal(before, File.ReadAllBytes(s.PData));
    }

    /// <summary>Beside the level list the puzzle list is for picking: its keys browse, but never mark or export.</summary>
    [Fact]
    public void ThePuzzleKeysBrowseButDoNotMarkOrExport()
    {
        using var s = Start();
        s.Key(KeyCode.RightArrow);
        Assert.Equal(1, EditorScene.Puzzles.currentViewIndex);
        // In the puzzle editor on its own these keys mark and export; here neither the flag nor
        // the export file may appear.
        s.Key(KeyCode.S);
        s.Key(KeyCode.E);
        Assert.False(EditorScene.Puzzles.currentViewedPuzzle!.Export);
        Assert.False(File.Exists(s.Export));
    }

    [Fact]
    public void AMissingLevelFileIsReported()
    {
        // Started without the callback that writes levels, so there is no file to open; the editor
        // must report it and stay empty.
        using var s = EditorScene.Start(EditorMode.levels);
        Assert.Equal("Could not open Levels File", EditorScene.Message);
        Assert.Empty(Rows);
    }
}
