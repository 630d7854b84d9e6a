using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>Play without the mouse: the menus by their focus, the board by its keys and the gamepad's buttons.</summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// From the main menu to the result of the first campaign level and on to the next level with Enter and the
    /// board's keys alone (or the gamepad's buttons alone): no pointer event at all.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACampaignLevelIsFinishedWithoutTheMouse(bool pad)
    {
        using var scene = MenuScene.AtMainMenu();
        var host = scene.Host;
        Submit(host, pad);
        host.RunFor(1.5f);
        Assert.Equal(ScreenID.SoloGameLevels, Game.actScreen?.id);
        Submit(host, pad);
        host.RunFor(1.5f);
        Assert.Equal(ScreenID.PlaySoloLevel, Game.actScreen?.id);
        var level = MenuScene.Screen<LevelManager>().CurrentActivePuzzleButton!.PuzzleRef!;
        Assert.True(host.RunUntil(() => level.CurrentTime > 0f && level.HasFinishedSpawn, 600), "the level did not start");
        host.RunFor(0.3f);

        KeySolver.Solve(host, level, pad);
        Assert.True(level.Completed, "the keys did not solve the level");
        Assert.True(host.RunUntil(() => Game.actScreen?.id == ScreenID.SoloResultScreen, 600), "no result screen");
        host.RunFor(1f);
        Submit(host, pad);
        host.RunFor(2f);
        Assert.Equal(ScreenID.PlaySoloLevel, Game.actScreen?.id);
        Assert.Equal(1, MenuScene.Screen<LevelManager>().CurrentActivePuzzleButton!.Id);
    }

    private static void Submit(HeadlessHost host, bool pad)
    {
        if (pad) host.Button(GamepadButton.A);
        else host.Key(KeyCode.Return);
    }
}
