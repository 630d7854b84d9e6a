using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The options screen's "reset progress": after a yes in the message window it deletes the campaign's levels,
/// the time attack record and the solved-puzzle count. Settings, the account and the rating prompt stay.
/// </summary>
public static class ProgressReset
{
    public const string QuestionLocaId = "Options.RESET_QUESTION";
    public const string DoneLocaId = "Options.RESET_DONE";

    public static void Ask()
    {
        Game.PlaySound(SoundType.button);
        MessageWindowHandler.SetMessage(LocaManager.GetString(QuestionLocaId), MessageWindowHandler.MessageType.Warning,
            MessageWindowHandler.InteractionType.TrueFalseButton, answer =>
            {
                if (!answer) return;
                Run();
                MessageWindowHandler.SetMessage(LocaManager.GetString(DoneLocaId), MessageWindowHandler.MessageType.Success);
            });
    }

    public static void Run()
    {
        for (int level = 0; PlayerPrefs.HasKey(GameState.LevelKey(level)); level++)
            PlayerPrefs.DeleteKey(GameState.LevelKey(level));
        foreach (var key in new[] { GameState.TaHighScoreKey, GameState.TaMaxLevelKey, GameState.TaMaxSecondsKey, GameState.GameLevelsKey })
            PlayerPrefs.DeleteKey(key);
        PlayerPrefs.Save();
    }
}
