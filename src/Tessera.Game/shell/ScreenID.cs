namespace Tessera;

/// <summary>Which screen a screen object is.</summary>
public enum ScreenID
{
    undef = 0,
    mainmenu = 1,
    credits = 2,
    start = 3,
    SoloGameLevels = 4,
    PlaySoloLevel = 5,
    SoloResultScreen = 6,
    TimeAttackGame = 7,
    FreeGame = 8,
    FreeGameMenu = 9,
    options = 10,
    multiplayer = 11,
    multiplayerGame = 12,
    multiplayerLadder = 13,
    multiplayerMatch = 14,
    multiplayerPlay = 15,
    multiplayerChooseMode = 16,
    AchievementMenu = 17,
    Tutorial = 18,
    multiplayerAccountKey = 19,
    multiplayerAccountRecovery = 20,
    multiplayerFirstStart = 21,
    multiplayerDifficulty = 22,
    multiplayerResult = 23,
    DailyMenu = 24,
    DailyGame = 25,
    // The player's history: apart from the numbers others add after 23.
    Stats = 40,
    History = 41,
    Replay = 42,
    controls = 26,
    multiplayerGhost = 27,
}

/// <summary>The game's sound effects.</summary>
public enum SoundType
{
    /// <summary>
    /// Zero is the default here too, but it names a real sound: an unset SoundType reads as button.
    /// </summary>
    button = 0,
    dice = 1,
    timeout1 = 2,
    timeout2 = 3,
    timeStart = 4,
    jingle = 5,
    music = 6,
    puzzleCompletion = 7,
    gem = 8,
    tileRotate = 9,
    tileFlip = 10,
    tilePlace = 11,
    timeRunningOut = 12,
    timeBonus = 13,
    taPoints = 14,
    countDown = 15,
    perfectLvlComplete = 16,
    AchievementSound = 17,
    levelLost = 18,
    lvlSelectionSwipe = 19,
}
