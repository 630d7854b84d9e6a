using Tessera.Engine;

namespace Tessera.Tests;

public class AppRaterTests
{
    private static RateMyAppDialog Dialog => GameObject.FindObjectOfType<RateMyAppDialog>(true)!;

    private static string DaysAgo(int days) => MenuScene.Today.AddDays(-days).ToString("yyyy-MM-dd");

    [Fact]
    public void AFreshInstallationStoresTodayAndDoesNotAsk()
    {
        using var s = MenuScene.Start();
        Assert.Equal("2024-05-10", PlayerPrefs.GetString(AppRater.DateKey));
        Assert.False(Dialog.IsShown);
        Assert.False(AppRater.isDone);
    }

    [Theory]
    // stored date (days before today), shown at start
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(40, true)]
    public void EnoughDaysShowThePromptAtStart(int daysAgo, bool shown)
    {
        using var s = MenuScene.Start(prepare: () => PlayerPrefs.SetString(AppRater.DateKey, DaysAgo(daysAgo)));
        Assert.Equal(shown, Dialog.IsShown);
        if (!shown) return;
        Assert.Equal(LocaManager.GetString("RATEMYAPP_TITLE"), Dialog.TitleText!.text);
        Assert.Equal(LocaManager.GetString("RATEMYAPP_BTN_RATENOW"), Dialog.RateNowText!.text);
        Assert.True(AppRater.isDone); // once per run
    }

    [Fact]
    public void EnoughSolvedPuzzlesShowThePrompt()
    {
        using var s = MenuScene.Start(prepare: () => PlayerPrefs.SetInt(AppRater.PlaysKey, 10));
        int needed = PeripheryBuilder.GameplaysTillPopup;
        for (int i = 11; i < needed; i++) GameState.SetGameLevelsStatus(i);
        Assert.False(Dialog.IsShown);
        Assert.Equal(needed - 1, PlayerPrefs.GetInt(AppRater.PlaysKey));
        GameState.SetGameLevelsStatus(needed);
        Assert.True(Dialog.IsShown);
        // Further puzzles in this run count no more.
        GameState.SetGameLevelsStatus(needed + 1);
        Assert.Equal(needed - 1, PlayerPrefs.GetInt(AppRater.PlaysKey));
    }

    [Theory]
    // button, stored afterwards: date, plays, done; link opened
    [InlineData("RemindButton", "2024-05-10", 0, false, false)]
    [InlineData("RateNowButton", null, null, true, true)]
    [InlineData("IgnoreButton", null, null, true, false)]
    public void TheAnswersActAsThePluginsDo(string button, string? date, int? plays, bool done, bool link)
    {
        using var s = MenuScene.Start(prepare: () =>
        {
            PlayerPrefs.SetString(AppRater.DateKey, DaysAgo(30));
            PlayerPrefs.SetInt(AppRater.PlaysKey, 7);
        });
        Assert.True(Dialog.IsShown);
        s.Click(button);
        Assert.False(Dialog.IsShown);
        Assert.True(s.Host.Log.Contains(LogLevel.Info, "rate my app button result: "));
        Assert.Equal(date, PlayerPrefs.HasKey(AppRater.DateKey) ? PlayerPrefs.GetString(AppRater.DateKey) : null);
        Assert.Equal(plays, PlayerPrefs.HasKey(AppRater.PlaysKey) ? PlayerPrefs.GetInt(AppRater.PlaysKey) : null);
        Assert.Equal(done, PlayerPrefs.HasKey(AppRater.DoneKey));
        Assert.Equal(link ? new[] { "https://example.com/tessera/store?app=" + Application.identifier } : Array.Empty<string>(),
            s.Host.OpenedUrls);
        Assert.True(AppRater.isDone);
    }

    [Fact]
    public void AfterRatingThePromptNeverComesBack()
    {
        using (var s = MenuScene.Start(prepare: () => PlayerPrefs.SetInt(AppRater.DoneKey, 1)))
        {
            Assert.False(Dialog.IsShown);
            for (int i = 1; i <= 40; i++) GameState.SetGameLevelsStatus(i);
            Assert.False(Dialog.IsShown);
            Assert.False(PlayerPrefs.HasKey(AppRater.DateKey));
        }
    }

    [Fact]
    public void ADamagedDateCountsFromTodayAndAnUnknownAnswerOnlyEndsThisRun()
    {
        using var s = MenuScene.Start(prepare: () => PlayerPrefs.SetString(AppRater.DateKey, "10/05/2024"));
        Assert.Equal("2024-05-10", PlayerPrefs.GetString(AppRater.DateKey));
        Assert.True(s.Host.Log.Contains(LogLevel.Warning, "Rating_Date"));
        AppRater.instance!.OnRateMyAppButtonResult("later");
        Assert.True(AppRater.isDone);
        Assert.False(PlayerPrefs.HasKey(AppRater.DoneKey));
    }

    [Fact]
    public void AskingAgainReusesTheDialog()
    {
        using var s = MenuScene.Start();
        AppRater.Show();
        s.Click("RemindButton");
        AppRater.Show();
        Assert.True(Dialog.IsShown);
        Assert.True(s.Host.Log.Contains(LogLevel.Warning, "AndroidRateMyApp java object already initialized... skipping"));
        Assert.Single(GameObject.FindObjectsOfType<RateMyAppDialog>(true));
    }

    [Fact]
    public void TheOptionsButtonShowsThePromptAnyTime()
    {
        using var s = MenuScene.AtMainMenu();
        s.GoTo(ScreenID.options);
        s.Click("RateButton");
        Assert.True(Dialog.IsShown);
        // A screen change does not close it: it is not the message window.
        s.Host.Key(KeyCode.Escape);
        s.Host.RunFor(1.5f);
        Assert.True(Dialog.IsShown);
    }
}
