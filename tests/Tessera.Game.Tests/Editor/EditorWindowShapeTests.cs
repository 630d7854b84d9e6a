using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>The editors in windows of other shapes than the reference canvas, and resized while open.</summary>
[Collection(ProcessWide.Name)] // the editors' card database is one per process
public class EditorWindowShapeTests
{
    private static Camera EditorCamera => GameObject.FindObjectsOfType<Camera>().Single(c => c.gameObject.name == "EditorCamera");

    /// <summary>Every shown piece of the previewed puzzle lies on the view frame, and the panels stay on screen.</summary>
    private static void AssertPuzzleOnTheView()
    {
        Rect view = EditorScene.Find("View").GetScreenRect();
        var pieces = TileMover.AllPieces.Where(m => m.gameObject.activeSelf)
            .SelectMany(m => m.GetComponentsInChildren<BoxCollider>(true)).ToList();
        Assert.NotEmpty(pieces);
        foreach (var cell in pieces)
        {
            Vector3 s = EditorCamera.WorldToScreenPoint(cell.bounds.center);
            Assert.True(view.Contains(new Vector2(s.X, s.Y)), $"a cell at {s.X:0},{s.Y:0} lies off the view {view}");
        }
        Rect next = EditorScene.Find("Next").GetScreenRect();
        Assert.InRange(next.xMax, 0f, Screen.width);
        Assert.InRange(next.yMin, 0f, Screen.height);
    }

    [Theory]
    [InlineData(EditorMode.puzzles, 540, 960)]
    [InlineData(EditorMode.puzzles, 1600, 900)] // a landscape desktop window
    [InlineData(EditorMode.puzzles, 540, 1200)] // taller than the reference
    [InlineData(EditorMode.levels, 1600, 900)]
    [InlineData(EditorMode.levels, 540, 1200)]
    public void ThePreviewStaysOnItsFrameWhateverTheWindowsShape(EditorMode mode, int width, int height)
    {
        using var s = EditorScene.Start(mode, width: width, height: height);
        s.Click("Group4");
        s.Host.Steps(2);
        AssertPuzzleOnTheView();
    }

    [Fact]
    public void AResizedWindowFramesThePreviewAgain()
    {
        using var s = EditorScene.Start(EditorMode.puzzles);
        s.Click("Group4");
        s.Host.Steps(2);
        Screen.width = 1600;
        Screen.height = 900;
        s.Host.Steps(2);
        AssertPuzzleOnTheView();
    }
}
