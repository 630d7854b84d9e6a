using Tessera.Engine;

namespace Tessera.Tests;

public class AppRaterTests
{
    private static RateMyAppDialog Dialog => GameObject.FindObjectOfType<RateMyAppDialog>(true)!;

    /// <summary>
    /// Counts back from the test scene's own day, not the real one, and writes the format in which
    /// AppRater stores its date.
    /// </summary>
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
    // stored date (days before today), shown once the main menu has settled
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(40, true)]
    public void EnoughDaysShowThePromptOnceTheMainMenuHasSettled(int daysAgo, bool shown)
    {
        using var s = MenuScene.Start(prepare: () => PlayerPrefs.SetString(AppRater.DateKey, DaysAgo(daysAgo)));
        // Never over the title screen, where the first click goes to starting the game.
        s.Host.RunFor(3f);
        Assert.False(Dialog.IsShown);
        // The prompt is already due on the title screen; it is only held back.
        Assert.Equal(shown, AppRater.instance!.IsPending);
        s.Host.Click(540, 960);
        s.Host.RunFor(2 * GameScene.ScreenSwitchFadeTime + 0.1f); // switched, and the fade gone
        Assert.Equal(ScreenID.mainmenu, Game.actScreen?.id);
        Assert.False(Dialog.IsShown, "the prompt came while the main menu was arriving");
        s.Host.RunFor(0.7f);
        Assert.False(Dialog.IsShown, "the prompt came before the main menu had settled");
        // About 0.8 seconds after the fade (0.1 and 0.7) the prompt must still be absent, and one
        // second later it must be there. The delay has to stay between these two limits.
        s.Host.RunFor(1f);
        Assert.Equal(shown, Dialog.IsShown);
        if (!shown) return;
        Assert.Equal(LocaManager.GetString("RATEMYAPP_TITLE"), Dialog.TitleText!.text);
        Assert.Equal(LocaManager.GetString("RATEMYAPP_BTN_RATENOW"), Dialog.RateNowText!.text);
        Assert.True(AppRater.isDone); // once per run
    }

    [Fact]
    public void EnoughSolvedPuzzlesShowThePromptBackAtTheMainMenu()
    {
        using var s = MenuScene.AtMainMenu(prepare: () => PlayerPrefs.SetInt(AppRater.PlaysKey, 10));
        s.GoTo(ScreenID.options);
        int needed = PeripheryBuilder.GameplaysTillPopup;
        // Starts from the stored 10 and adds one for each puzzle. If 20 were needed, the loop
        // would solve 11 to 19 and the count would reach 19, one short.
        for (int i = 11; i < needed; i++) GameState.SetGameLevelsStatus(i);
        Assert.Equal(needed - 1, PlayerPrefs.GetInt(AppRater.PlaysKey));
        GameState.SetGameLevelsStatus(needed);
        // Further puzzles in this run count no more.
        GameState.SetGameLevelsStatus(needed + 1);
        // The puzzle that makes the prompt due is not written to the count, and neither is the
        // next, so the number stays one below the limit.
        Assert.Equal(needed - 1, PlayerPrefs.GetInt(AppRater.PlaysKey));
        s.Host.RunFor(2f);
        Assert.False(Dialog.IsShown);
        s.GoTo(ScreenID.mainmenu);
        s.Host.RunFor(1f);
        Assert.True(Dialog.IsShown);
    }

    [Theory]
    // button, stored afterwards: date, plays, done; link opened
    [InlineData("RemindButton", "2024-05-10", 0, false, false)]
    [InlineData("RateNowButton", null, null, true, true)]
    [InlineData("IgnoreButton", null, null, true, false)]
    public void TheAnswersActAsThePluginsDo(string button, string? date, int? plays, bool done, bool link)
    {
        using var s = MenuScene.AtMainMenu(prepare: () =>
        {
            PlayerPrefs.SetString(AppRater.DateKey, DaysAgo(30));
            PlayerPrefs.SetInt(AppRater.PlaysKey, 7);
        });
        Assert.True(s.Host.RunUntil(() => Dialog.IsShown, 120));
        // A click at once was meant for what lay under the dialog.
        s.Click(button);
        Assert.True(Dialog.IsShown);
        s.Host.RunFor(0.5f);
        s.Click(button);
        Assert.False(Dialog.IsShown);
        Assert.True(s.Host.Log.Contains(LogLevel.Info, "rate my app button result: "));
        Assert.Equal(date, PlayerPrefs.HasKey(AppRater.DateKey) ? PlayerPrefs.GetString(AppRater.DateKey) : null);
        Assert.Equal(plays, PlayerPrefs.HasKey(AppRater.PlaysKey) ? PlayerPrefs.GetInt(AppRater.PlaysKey) : null);
        Assert.Equal(done, PlayerPrefs.HasKey(AppRater.DoneKey));
        Assert.Equal(link ? new[] { "https://store.invalid/tessera?app=" + Application.identifier } : Array.Empty<string>(),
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
            // With the done flag stored, not even the date of a first start is written.
            Assert.False(PlayerPrefs.HasKey(AppRater.DateKey));
        }
    }

    [Fact]
    public void ADamagedDateCountsFromTodayAndAnUnknownAnswerOnlyEndsThisRun()
    {
        // The stored text is not in the year-month-day form, so it cannot be read; today replaces
        // it and a warning is logged.
        using var s = MenuScene.Start(prepare: () => PlayerPrefs.SetString(AppRater.DateKey, "10/05/2024"));
        Assert.Equal("2024-05-10", PlayerPrefs.GetString(AppRater.DateKey));
        Assert.True(s.Host.Log.Contains(LogLevel.Warning, "Rating_Date"));
        AppRater.instance!.OnRateMyAppButtonResult("later");
        Assert.True(AppRater.isDone);
        // The done flag is not stored for an unknown answer, so a later run can ask again.
        Assert.False(PlayerPrefs.HasKey(AppRater.DoneKey));
    }

    [Fact]
    public void AskingAgainReusesTheDialog()
    {
        using var s = MenuScene.Start();
        AppRater.Show();
        // The dialog ignores clicks just after it opens, so the answer has to wait.
        s.Host.RunFor(0.5f);
        s.Click("RemindButton");
        AppRater.Show();
        Assert.True(Dialog.IsShown);
        Assert.True(s.Host.Log.Contains(LogLevel.Warning, "AndroidRateMyApp java object already initialized... skipping"));
        // Hidden dialogs are counted too, so a second one created by the second call would be
        // found.
        Assert.Single(GameObject.FindObjectsOfType<RateMyAppDialog>(true));
    }

    [Fact]
    public void TheOptionsButtonShowsThePromptAnyTime()
    {
        using var s = MenuScene.AtMainMenu();
        s.GoTo(ScreenID.options);
        s.Click("RateButton");
        Assert.True(Dialog.IsShown);
    }

    [Theory]
    [InlineData(ScreenID.options)]
    [InlineData(ScreenID.mainmenu)]
    public void EscapeAnswersThePromptAndLeavesTheScreenBehindItAlone(ScreenID screen)
    {
        using var s = MenuScene.AtMainMenu();
        if (screen != ScreenID.mainmenu) s.GoTo(screen);
        AppRater.Show();
        s.Host.Step();
        Assert.True(Dialog.IsShown);
        // Too soon after it appeared the key is not an answer, and still not the screen's.
        s.Host.Key(KeyCode.Escape);
        Assert.True(Dialog.IsShown);
        s.Host.RunFor(0.6f);
        s.Host.Key(KeyCode.Escape);
        s.Host.RunFor(1.5f);
        Assert.False(Dialog.IsShown);
        Assert.Equal(screen, Game.actScreen?.id);
        Assert.False(s.Host.QuitRequested);
        Assert.Equal("2024-05-10", PlayerPrefs.GetString(AppRater.DateKey)); // "remind me later"
        Assert.False(PlayerPrefs.HasKey(AppRater.DoneKey));
        // With the prompt gone the key is the screen's again.
        s.Host.Key(KeyCode.Escape);
        s.Host.RunFor(1.5f);
        if (screen == ScreenID.mainmenu) Assert.True(MessageWindowHandler.IsShown, "the main menu did not ask before quitting");
        else Assert.Equal(ScreenID.mainmenu, Game.actScreen?.id);
    }
}
