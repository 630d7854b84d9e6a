using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>
/// Solves a puzzle with keys (or gamepad buttons) alone, as a player would: each tile is taken up, turned and turned
/// over until it shows its solution's cells, carried over them and put down. The moves come from the puzzle's solution.
/// </summary>
internal static class KeySolver
{
    public static void Solve(HeadlessHost host, Puzzle puzzle, bool pad = false)
    {
        foreach (CardTile t in puzzle.OriginalSolutionTiles) Place(host, t, pad);
    }

    public static void Place(HeadlessHost host, CardTile solution, bool pad = false)
    {
        KeyboardPlay keys = MovementHandler.myRef!.Keys;
        for (int i = 0; i < 12 && keys.Held?.tileId != solution.tileId; i++)
            Press(host, pad, KeyCode.Tab, GamepadButton.RightTrigger);
        TileMover m = keys.Held ?? throw new Xunit.Sdk.XunitException("the keys did not take up tile " + solution.tileId);
        Assert.Equal(solution.tileId, m.tileId);
        var target = BoardFixture.Cells(solution.currentLayout!);
        for (int k = 0; k < 8 && !BoardFixture.CurrentCells(m).SetEquals(target); k++)
        {
            bool sideMatches = Enumerable.Range(0, 4).Any(turn =>
                BoardFixture.Cells(Tile.GetLayout(m.tileId, (m.GetLayout() / 4) * 4 + turn)!).SetEquals(target));
            if (sideMatches) Press(host, pad, KeyCode.E, GamepadButton.RightShoulder);
            else Press(host, pad, KeyCode.F, GamepadButton.Y);
        }
        Assert.True(BoardFixture.CurrentCells(m).SetEquals(target), "tile " + solution.tileId + " did not reach its layout");
        for (int k = 0; k < 40 && m.HeldCell != (solution.xPos, solution.yPos); k++)
        {
            var (x, y) = m.HeldCell;
            if (x < solution.xPos) Press(host, pad, KeyCode.RightArrow, GamepadButton.DPadRight);
            else if (x > solution.xPos) Press(host, pad, KeyCode.LeftArrow, GamepadButton.DPadLeft);
            else if (y < solution.yPos) Press(host, pad, KeyCode.UpArrow, GamepadButton.DPadUp);
            else Press(host, pad, KeyCode.DownArrow, GamepadButton.DPadDown);
        }
        Assert.Equal((solution.xPos, solution.yPos), m.HeldCell);
        Press(host, pad, KeyCode.Return, GamepadButton.A);
        host.RunFor(0.5f);
    }

    private static void Press(HeadlessHost host, bool pad, KeyCode key, GamepadButton button)
    {
        if (pad) host.Button(button);
        else host.Key(key);
    }
}
