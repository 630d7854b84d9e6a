using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>The outside addresses come from the content folder's settings file; a link not set has no button.</summary>
public class OutsideLinksTests
{
    [Theory]
    // file content (null: no file), expected rating, privacy, support, a warning logged
    [InlineData(null, "", "", "", false)]
    [InlineData("{}", "", "", "", false)]
    [InlineData("""{ "rating": "", "privacy": " ", "support": "" }""", "", "", "", false)]
    [InlineData("""{ "rating": "https://s.invalid/?app={0}", "privacy": "https://p.invalid/", "support": "mailto:help@support.invalid" }""",
        "https://s.invalid/?app={0}", "https://p.invalid/", "mailto:help@support.invalid", false)]
    [InlineData("""{ "rating": "javascript:alert(1)", "privacy": "file:///etc/passwd", "support": "https://ok.invalid/" }""",
        "", "", "https://ok.invalid/", true)]
    [InlineData("""{ "rating": 5, "support": ["https://x.invalid/"] }""", "", "", "", false)]
    [InlineData("""{ "rating": "https://s.invalid/" """, "", "", "", true)]
    [InlineData("[]", "", "", "", true)]
    public void TheSettingsFileGivesTheAddressesAndADamagedOneGivesNone(string? content, string rating, string privacy,
        string support, bool warns)
    {
        var host = new HeadlessHost();
        using var dir = new TempDir();
        if (content is not null) File.WriteAllText(Path.Combine(dir.Path, LinkSettings.FileName), content);
        var links = LinkSettings.Read(dir.Path);
        Assert.Equal(new LinkSettings(rating, privacy, support), links);
        Assert.Equal(warns, host.Log.Lines.Any(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void WithoutAddressesThereAreNoLinkButtonsAndNoRatingPrompt()
    {
        using var s = MenuScene.AtMainMenu(prepare: () => PlayerPrefs.SetString(AppRater.DateKey, "2024-01-01"),
            links: LinkSettings.None);
        s.Host.RunFor(3f);
        Assert.False(GameObject.FindObjectOfType<RateMyAppDialog>(true)!.IsShown);
        AppRater.Show();
        s.Host.Step();
        Assert.False(GameObject.FindObjectOfType<RateMyAppDialog>(true)!.IsShown);
        s.GoTo(ScreenID.options);
        Assert.Throws<InvalidOperationException>(() => MenuScene.Find("RateButton"));
        MenuScene.Find("ResetButton");
        s.GoTo(ScreenID.credits);
        Assert.Throws<InvalidOperationException>(() => MenuScene.Find("PrivacyButton"));
        Assert.Throws<InvalidOperationException>(() => MenuScene.Find("SupportButton"));
    }

    [Fact]
    public void ALinkThatFailsToOpenSaysSoAndShowsTheAddress()
    {
        using var s = MenuScene.AtMainMenu(links: MenuScene.TestLinks with { Privacy = "" });
        s.GoTo(ScreenID.credits);
        Assert.Throws<InvalidOperationException>(() => MenuScene.Find("PrivacyButton"));
        s.Host.LinksOpen = false;
        s.Click("SupportButton");
        s.Host.Steps(2);
        var window = MessageWindowHandler.mRef!;
        Assert.True(window.gameObject.activeSelf);
        Assert.Contains("could not be opened", window.MessageText!.text);
        Assert.Contains(MenuScene.TestLinks.Support, window.MessageText.text);
        Assert.Equal(new[] { MenuScene.TestLinks.Support }, s.Host.OpenedUrls);
    }
}
