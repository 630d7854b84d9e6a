using System.Collections;
using Tessera.Engine;

namespace Tessera.Tests;

public class FailedRoutineTests
{
    private static IEnumerator Failing()
    {
        yield return null;
        throw new OutOfMemoryException("a grid too large for memory");
    }

    /// <summary>A routine that throws leaves no frozen screen: the player is told and the message's button leads away.</summary>
    [Theory]
    [InlineData(ScreenID.credits, false)]
    [InlineData(ScreenID.FreeGame, false)]
    [InlineData(ScreenID.TimeAttackGame, false)]
    [InlineData(ScreenID.credits, true)]
    public void AFailedRoutineIsShownAndItsButtonLeavesTheScreen(ScreenID id, bool backActionDoesNothing)
    {
        using var s = MenuScene.AtMainMenu();
        s.GoTo(id);
        IScreen screen = Game.actScreen!;
        if (backActionDoesNothing) screen.ReturnId = ScreenID.undef;
        screen.StartRoutine(Failing());
        s.Host.Steps(2);

        var window = MessageWindowHandler.mRef!;
        Assert.True(window.gameObject.activeSelf);
        Assert.Contains("Something went wrong on this screen", window.MessageText!.text);
        s.Click("SingleButton");
        s.Host.RunFor(GameScene.ScreenSwitchFadeTime + 2.5f);
        Assert.NotEqual(id, Game.actScreen?.id);
        Assert.NotNull(Game.actScreen);
        Assert.True(Game.actScreen!.gameObject.activeSelf);
        Assert.False(window.gameObject.activeSelf);
    }
}
