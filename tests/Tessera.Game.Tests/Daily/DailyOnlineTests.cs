using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>The daily puzzle online, through the game's screens and network code against the real server.</summary>
public class DailyOnlineTests
{
    [Fact]
    public async Task TodaysSolveGoesToTheServerTimedFromTheFetchAndTheBestTimesShowIt()
    {
        await using var server = await RunningServer.StartAsync();
        using var anna = new DuelClient.Player();
        using var game = DuelClient.Start(anna, server);
        game.Play(() =>
        {
            game.EnterDuels("anna");
            // The game's day is the server's, so that both name the same puzzle.
            DailyCatalog.UtcNow = () => server.Clock.GetUtcNow().UtcDateTime;
            Game.SetNextScreen(ScreenID.mainmenu);
            game.Until(() => Game.actScreen?.id == ScreenID.mainmenu, "the main menu");
            game.Host.RunFor(1.5f);

            game.Click("Button_daily");
            game.Until(() => Game.actScreen?.id == ScreenID.DailyMenu && MenuScene.Find("BestNotice").GetComponent<Text>()!.text
                == "Nobody has solved today's puzzle yet.", "the empty best times");
            game.Host.RunFor(1.5f);

            game.Click("PlayButton");
            game.Until(() => Game.actScreen?.id == ScreenID.DailyGame && GameLevels.myRef?.CurrentPuzzle is { IsActive: true, HasFinishedSpawn: true }
                && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyDailyRes), "today's puzzle, fetched");
            game.Host.RunFor(1.5f);
            server.Clock.Advance(TimeSpan.FromSeconds(42));
            game.SolveRound();
            game.Until(() => MenuScene.Find("Online").GetComponent<Text>()!.text == "Online: number 1 worldwide · server time 0:42",
                "the server's answer");

            game.Click("DoneButton");
            game.Until(() => Game.actScreen?.id == ScreenID.DailyMenu && DuelClient.IsShown("World1"), "the best times");
            var row = MenuScene.Find("World1");
            Assert.Equal(("1. anna", "0:42"), (row.Find("Name")!.GetComponent<Text>()!.text, row.Find("Time")!.GetComponent<Text>()!.text));
            Assert.True(DuelClient.IsShown("Friend1"));
            Assert.Equal("You are number 1 today.", MenuScene.Find("BestNotice").GetComponent<Text>()!.text);
        });
    }
}
