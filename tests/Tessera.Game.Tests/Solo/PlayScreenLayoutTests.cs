using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

public class PlayScreenLayoutTests
{
    /// <summary>
    /// For every shipped level, the tray and the card lie between the status bar at the top and the row kept for
    /// the board's buttons at the bottom: the bars never cover a tile or a card cell.
    /// </summary>
    [Fact]
    public void NoLevelsTilesOrCardLieUnderTheBars()
    {
        using var s = MenuScene.AtMainMenu(unlockAll: true);
        var list = MenuScene.Screen<LevelManager>();
        s.Click("Button_playSolo");
        s.Host.RunFor(1.5f);
        var bad = new List<string>();
        for (int i = 0; i < list.Buttons.Count; i++)
        {
            var level = list.Buttons[i].PuzzleRef!;
            list.LoadPuzzle(list.Buttons[i]);
            Assert.True(s.Host.RunUntil(() => level.CurrentTime > 0 && level.HasFinishedSpawn, 600), "level " + (i + 1) + " did not start");
            s.Host.RunFor(0.1f);
            float statusBottom = MenuScene.Find("Status").GetScreenRect().y;
            float toolRowTop = MenuScene.Find(SoloPlayBuilder.ToolRowName).GetScreenRect().yMax;
            float top = float.MinValue, bottom = float.MaxValue;
            foreach (var m in TileMover.AllPieces.Where(m => m.gameObject.activeInHierarchy))
            {
                Bounds b = m.ModelRenderer!.bounds;
                top = MathF.Max(top, TouchSolver.ScreenOf(new Vector3(0, 0, b.max.Z)).Y);
                bottom = MathF.Min(bottom, TouchSolver.ScreenOf(new Vector3(0, 0, b.min.Z)).Y);
            }
            bottom = MathF.Min(bottom, TouchSolver.ScreenOf(BoardFixture.CardCellWorld(0, 0) - new Vector3(0, 0, 0.5f)).Y);
            if (top > statusBottom || bottom < toolRowTop)
                bad.Add($"level {i + 1}: board from {bottom:0} to {top:0}, free from {toolRowTop:0} to {statusBottom:0}");
            s.Click("FixedReturnButton");
            s.Host.RunFor(1.5f);
        }
        Assert.Empty(bad);
    }
}
