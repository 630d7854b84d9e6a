/*
 * Tests the game's saved state: startup counts, sound switches, achievements, solo progress, time
 * attack results and the solved puzzle total. GameState is used through static members that read
 * and write PlayerPrefs, so the tests set a value through one and check it through the other,
 * including the exact key. Every test gets an empty store, and Dispose puts the previous one back.
 * One test uses a store backed by a folder to check that values reach the disk.
 */
using System.Text.Json;
using Tessera.Engine;

namespace Tessera.Tests;

public sealed class GameStateTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the store that the
    /// constructor then replaces.
    /// </summary>
    private readonly PreferenceStore originalStore = PlayerPrefs.Store;
    /// <summary>
    /// The random name keeps test instances apart. The folder exists only if a test writes to it,
    /// which is why Dispose checks first.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tessera-gamestate-" + Guid.NewGuid().ToString("N"));

    public GameStateTests() => PlayerPrefs.Store = new PreferenceStore();

    public void Dispose()
    {
        // The callback is static and would otherwise still run, and fill this test's list, when a
        // later test sets the total.
        GameState.OnPuzzleCounted = null;
        PlayerPrefs.Store = originalStore;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void FirstStartIsTrueOnceInTheLifeOfTheStore()
    {
        // Reading the property changes the store: the first read writes 1 under "FSK", which makes
        // later reads false.
        Assert.True(GameState.IsFirstStart);
        Assert.False(GameState.IsFirstStart);
        Assert.Equal(1, PlayerPrefs.GetInt("FSK"));
    }

    [Fact]
    public void StartupCountBeginsAtOne()
    {
        GameState.StartupCount = 7; // before the counter exists, setting it stores 1
        Assert.Equal(1, PlayerPrefs.GetInt("SCK"));

        PlayerPrefs.DeleteAll();
        // Reading also creates the counter. Once the key exists, the setter stores the value it is
        // given, here 7.
        Assert.Equal(1, GameState.StartupCount);
        Assert.True(PlayerPrefs.HasKey("SCK"));
        GameState.StartupCount = 7;
        Assert.Equal(7, GameState.StartupCount);
    }

    [Fact]
    public void RestoringASerializedStateCountsAStartup()
    {
        // The deserialised object is discarded, because the count rises as a side effect of
        // creating it. On an empty store the count begins at 1, so one restore gives 2 and the
        // next 3.
        JsonSerializer.Deserialize<GameState>("{}");
        Assert.Equal(2, GameState.StartupCount);
        JsonSerializer.Deserialize<GameState>("{}");
        Assert.Equal(3, GameState.StartupCount);
    }

    [Fact]
    public void FreshStoreGivesDefaults()
    {
        Assert.True(GameState.SFXEnabled);
        Assert.True(GameState.MenuMusicEnabled);
        Assert.Equal(0, GameState.GameLevelsCompleted);
        Assert.Equal(0, GameState.TimeAttackHighScore);
        Assert.Equal(0, GameState.TimeAttackMaxLevel);
        Assert.Equal(0, GameState.TimeAttackMaxSeconds);
        Assert.Empty(GameState.SinglePlayerCompletePuzzles);
        Assert.False(GameState.GetAchievement("ACH_FIRST"));
    }

    /// <summary>
    /// Rows pair a storage key with its setter and getter. An achievement's name is itself the key.
    /// </summary>
    public static TheoryData<string, Action<bool>, Func<bool>> Switches() => new()
    {
        { "SFX", GameState.SetSFXStatus, () => GameState.SFXEnabled },
        { "MMK", GameState.SetMenuMusicStatus, () => GameState.MenuMusicEnabled },
        { "ACH_FIRST", s => GameState.SetAchievement("ACH_FIRST", s), () => GameState.GetAchievement("ACH_FIRST") },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SwitchesAreStoredAsOneAndZero(string key, Action<bool> set, Func<bool> get)
    {
        set(false);
        // The default of -1 tells a stored 0 apart from a missing key, which GetInt would
        // otherwise report alike.
        Assert.Equal(0, PlayerPrefs.GetInt(key, -1));
        Assert.False(get());

        set(true);
        Assert.Equal(1, PlayerPrefs.GetInt(key, -1));
        Assert.True(get());

        PlayerPrefs.SetInt(key, 2); // any value other than zero reads as on
        Assert.True(get());
    }

    [Fact]
    public void SoloProgressStopsAtTheFirstGap()
    {
        // Levels 0 and 2 are stored but level 1 is not, so the list ends after level 0. Filling
        // the gap brings back level 2's earlier value, which shows it was kept all along.
        GameState.SetSinglePlayerStatus(0, 3);
        GameState.SetSinglePlayerStatus(2, 1);
        Assert.Equal([3], GameState.SinglePlayerCompletePuzzles);

        GameState.SetSinglePlayerStatus(1, 2);
        Assert.Equal([3, 2, 1], GameState.SinglePlayerCompletePuzzles);
        Assert.Equal(2, PlayerPrefs.GetInt("SPS1"));
    }

    [Fact]
    public void LevelKeysUseDecimalIndex()
    {
        GameState.SetSinglePlayerStatus(12, 3);
        Assert.Equal(3, PlayerPrefs.GetInt("SPS12"));
    }

    [Fact]
    public void TimeAttackStoresItsThreeValues()
    {
        GameState.SetTimeAttackStatus(1200, 14, 0);
        Assert.Equal(1200, PlayerPrefs.GetInt("TAHS"));
        Assert.Equal(14, PlayerPrefs.GetInt("TAML"));
        // With -1 as the default, this proves that the zero seconds were really written.
        Assert.Equal(0, PlayerPrefs.GetInt("TAMS", -1));
        Assert.Equal(1200, GameState.TimeAttackHighScore);
        Assert.Equal(14, GameState.TimeAttackMaxLevel);
    }

    [Fact]
    public void SolvedPuzzleIsCountedBeforeTheTotalIsStored()
    {
        var seen = new List<int>();
        // The callback reads the total while SetGameLevelsStatus is still running. It sees 0 and
        // then 1, the old values, so it runs before the new total is stored.
        GameState.OnPuzzleCounted = () => seen.Add(GameState.GameLevelsCompleted);

        GameState.SetGameLevelsStatus(GameState.GameLevelsCompleted + 1);
        GameState.SetGameLevelsStatus(GameState.GameLevelsCompleted + 1);

        Assert.Equal([0, 1], seen);
        Assert.Equal(2, PlayerPrefs.GetInt("GLS"));
    }

    [Fact]
    public void ProgressWritesReachTheFile()
    {
        PlayerPrefs.Store = new PreferenceStore(folder);
        GameState.SetSFXStatus(false);
        GameState.SetMenuMusicStatus(false);
        GameState.SetGameLevelsStatus(5);
        GameState.SetSinglePlayerStatus(0, 2);
        GameState.SetTimeAttackStatus(300, 4, 0);

        // A second store on the same folder has to take its values from disk. Nothing here asks
        // for a save, so the setters must have got them there, and all the values checked below
        // differ from the defaults.
        PlayerPrefs.Store = new PreferenceStore(folder);
        Assert.False(GameState.SFXEnabled);
        Assert.False(GameState.MenuMusicEnabled);
        Assert.Equal(5, GameState.GameLevelsCompleted);
        Assert.Equal([2], GameState.SinglePlayerCompletePuzzles);
        Assert.Equal(300, GameState.TimeAttackHighScore);
        Assert.Equal(4, GameState.TimeAttackMaxLevel);
    }
}
