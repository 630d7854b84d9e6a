using Tessera.Engine;

namespace Tessera.Tests;

public class TutorialAndCreditsTests
{
    /// <summary>
    /// Returns the index of the active chapter and fails unless exactly one is active, so each call
    /// also proves that the previous chapter was hidden.
    /// </summary>
    private static int ShownChapter(Tutorial t)
    {
        var shown = t.TutorialChapters.Select((c, i) => (c, i)).Where(x => x.c.activeSelf).Select(x => x.i).ToList();
        Assert.Single(shown);
        return shown[0];
    }

    [Fact]
    public void TheFirstStartShowsTheTutorialAndNextPagesThroughItsChapters()
    {
        // With firstStart set, MenuScene leaves the first-start preference unwritten, and the
        // click on the start screen then leads to the tutorial.
        using var s = MenuScene.Start(firstStart: true);
        s.Host.Click(540, 960);
        s.Host.RunFor(1.5f);
        var t = MenuScene.Screen<Tutorial>();
        Assert.Same(t, Game.actScreen);
        Assert.True(t.TutorialChapters.Length >= 4);
        Assert.Equal(0, ShownChapter(t));

        var sounds = new List<string>();
        AudioSystem.CommandIssued += c => { if (c.Kind == AudioCommandKind.PlayOneShot) sounds.Add(c.Clip!.name); };
        // Starts at 1 because chapter 0 is already showing; with four chapters this makes three
        // clicks and ends on the last one.
        for (int i = 1; i < t.TutorialChapters.Length; i++)
        {
            s.Click("NextButton");
            Assert.Equal(i, ShownChapter(t));
        }
        Assert.Equal(t.TutorialChapters.Length - 1, sounds.Count(n => n == "button"));
        // Find sees only active objects and throws when none has the name, so the exception shows
        // that the button is hidden.
        Assert.Throws<InvalidOperationException>(() => MenuScene.Find("SkipButton")); // the last chapter only goes on
        s.Click("NextButton");
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.mainmenu, Game.actScreen?.id);
        Assert.All(t.TutorialChapters, c => Assert.False(c.activeSelf));
    }

    [Fact]
    public void SkipLeavesAndComingBackStartsAtTheFirstChapter()
    {
        using var s = MenuScene.AtMainMenu();
        s.Click("Button_tutorial");
        s.Host.RunFor(1.5f);
        var t = MenuScene.Screen<Tutorial>();
        s.Click("NextButton");
        s.Click("NextButton");
        // Skipping from chapter 2 makes the return to chapter 0 below a real reset.
        Assert.Equal(2, ShownChapter(t));
        s.Click("SkipButton");
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.mainmenu, Game.actScreen?.id);
        s.Click("Button_tutorial");
        s.Host.RunFor(1.5f);
        Assert.Equal(0, ShownChapter(t));
    }

    [Fact]
    public void EveryChapterTeachesWithAPictureAndAText()
    {
        using var s = MenuScene.Start();
        // The tutorial is never opened here, so the searches for its images pass true to include
        // inactive objects.
        var t = MenuScene.Screen<Tutorial>();
        foreach (var chapter in t.TutorialChapters)
        {
            var picture = chapter.transform.Find("Picture")!;
            Assert.True(picture.GetComponentsInChildren<Image>(true).Length >= 3, chapter.name + " has no picture");
            var text = chapter.transform.Find("Text")!.GetComponent<Text>()!;
            Assert.True(text.text.Length > 20, chapter.name + " has no text");
        }
        // The turn and flip chapters show the board's own feedback pictures.
        Assert.Contains(t.TutorialChapters, c => c.GetComponentsInChildren<Image>(true).Any(i => i.sprite == GamePictures.TurnFeedback));
        Assert.Contains(t.TutorialChapters, c => c.GetComponentsInChildren<Image>(true).Any(i => i.sprite == GamePictures.FlipFeedback));
    }

    [Fact]
    public void CreditsOpenTheirTwoLinksAndShowTheVersion()
    {
        using var s = MenuScene.AtMainMenu();
        s.Click("Button_credits");
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.credits, Game.actScreen?.id);
        s.Click("PrivacyButton");
        s.Click("SupportButton");
        Assert.Equal(new[] { MenuScene.TestLinks.Privacy, MenuScene.TestLinks.Support }, s.Host.OpenedUrls);
        Assert.Equal("Version " + BuildVersion.VERSION, MenuScene.Find("Version").GetComponent<Text>()!.text);
        // The fixed return button leads back.
        s.Click("FixedReturnButton");
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.mainmenu, Game.actScreen?.id);
    }
}
