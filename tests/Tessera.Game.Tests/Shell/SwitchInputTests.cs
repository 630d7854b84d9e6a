using Tessera.Engine;

namespace Tessera.Tests;

public class SwitchInputTests
{
    [Fact]
    public void TheNewScreenTakesClicksOnceTheFadeIsNoLongerOpaque()
    {
        using var s = MenuScene.AtMainMenu();
        var tutorial = MenuScene.Screen<Tutorial>();
        s.Click("Button_tutorial");
        double clicked = s.Host.Clock.Now;
        double? taken = null;
        // A player clicking the new screen's button every few frames, from the moment it exists.
        while (s.Host.Clock.Now - clicked < 2f && taken is null)
        {
            if (Game.actScreen == tutorial && tutorial.gameObject.activeInHierarchy)
            {
                int before = Chapter(tutorial);
                s.Click("NextButton");
                if (Chapter(tutorial) != before) taken = s.Host.Clock.Now - clicked;
            }
            s.Host.Step();
        }
        Assert.NotNull(taken);
        // The overlay is opaque after its fade out and half clear half a fade later; nothing before.
        float fade = GameScene.ScreenSwitchFadeTime;
        Assert.InRange(taken!.Value, fade, 1.5 * fade + 0.1);
    }

    /// <summary>A player clicking on every half second, one click a screen, gets through five screens.</summary>
    [Fact]
    public void OneClickEveryHalfSecondReachesTheFifthScreen()
    {
        using var s = MenuScene.Start(firstStart: true);
        s.Host.RunFor(1f);
        Assert.Equal(ScreenID.start, Game.actScreen?.id);
        var steps = new (Action Click, ScreenID Reached)[]
        {
            (() => s.Host.Click(540, 960), ScreenID.Tutorial),
            (() => s.Click("SkipButton"), ScreenID.mainmenu),
            (() => s.Click("Button_playSolo"), ScreenID.SoloGameLevels),
            (() => ClickFace(s, MenuScene.Screen<LevelManager>().Buttons[0]), ScreenID.PlaySoloLevel),
        };
        foreach (var (click, reached) in steps)
        {
            click();
            s.Host.RunFor(0.5f);
            Assert.Equal(reached, Game.actScreen?.id);
        }
    }

    private static void ClickFace(MenuScene s, GameLevelButton b)
    {
        var face = ((RectTransform)b.Face!.transform).GetScreenRect().center;
        s.Host.Click(face.X, face.Y);
    }

    private static int Chapter(Tutorial t) => t.CurrentChapter;
}
