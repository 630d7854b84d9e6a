using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The screen after a campaign level. A win counts the completion time up and then pops in the gems of this run
/// a quarter second apart; a loss names the level and offers to retry. From here the player goes on to the
/// next level, plays the same one again or returns to the level list.
/// </summary>
public sealed class SoloResultScreenManager : IScreen
{
    public GameObject? WinGameScreen;
    public GameObject? LostGameScreen;
    public LevelManager? SoloPlayLevelManager;
    public GemResultAnimator[] WinScreenGems = Array.Empty<GemResultAnimator>();
    public TimeTextAnimator? WinScreenCompletionTimeText;
    public Text? WinScreenLevelInfo;

    /// <summary>The three-gem time, this solve's time and the best time, on one line.</summary>
    public Text? WinScreenTimes;

    /// <summary>Shown when this solve beat the level's earlier best time.</summary>
    public GameObject? NewBestMark;

    /// <summary>Formats of the times line: the three-gem time, this time and the best; the second without the best.</summary>
    public string TimesLocaId = "Solo.RESULT_TIMES", TimesNoBestLocaId = "Solo.RESULT_TIMES_NO_BEST";
    public Text? LostScreenLevelInfo;
    public string LevelInfoLocaId = "Solo.LEVEL";

    /// <summary>Seconds between two gems popping in.</summary>
    public float GemInterval = 0.25f;

    public GameLevelButton? CompletedPuzzleButton;
    public bool result;
    public string levelStringID = "";

    /// <summary>Called at the end of a level: remembers the level and the outcome and switches to this screen.</summary>
    public void EnableScreen(bool res, GameLevelButton Level)
    {
        CompletedPuzzleButton = Level;
        result = res;
        Game.SetNextScreen(ScreenID.SoloResultScreen);
    }

    public override void Show()
    {
        base.Show();
        levelStringID = LocaManager.GetString(LevelInfoLocaId);
        if (result) ShowWin();
        else ShowLost();
    }

    public override void OnClick(string _id) => Game.PlaySound(SoundType.button);

    /// <summary>Plays the level the list moved on to; after a loss or after the last level, back to the list.</summary>
    public void OnNextClicked()
    {
        OnClick("next");
        var next = SoloPlayLevelManager?.CurrentActivePuzzleButton;
        if (next is null || next == CompletedPuzzleButton) ReturnToList();
        else SoloPlayLevelManager!.LoadPuzzle(next);
    }

    public void OnRetryClicked()
    {
        OnClick("retry");
        if (CompletedPuzzleButton is not null) SoloPlayLevelManager?.LoadPuzzle(CompletedPuzzleButton);
    }

    public void OnReturnClicked()
    {
        OnClick("return");
        ReturnToList();
    }

    /// <summary>The win screen's "Copy result" button, which says when it has copied.</summary>
    public CopyButtonFeedback? CopyFeedback;

    /// <summary>Bound to "Copy result": the level's id, time, gems and hints and its card's outline to the clipboard.</summary>
    public void OnCopyResultClicked()
    {
        OnClick("copyResult");
        if (ShareText() is not { } text) return;
        Application.systemCopyBuffer = text;
        CopyFeedback?.Copied();
    }

    /// <summary>The share text of the level just won, or null.</summary>
    public string? ShareText()
    {
        if (!result || CompletedPuzzleButton?.PuzzleRef is not { } level) return null;
        // The board's recorder wrote this solve's record when the level was completed.
        SolveRecord? solve = MoveRecorder.Current?.LastRecord is { } r && r.PuzzleId == level.Id && r.Mode == PlayMode.Campaign ? r : null;
        int timeMs = solve?.TimeMs ?? (int)MathF.Round(level.CompletionTime * 1000f);
        return ResultShare.Campaign(level.Id, timeMs, CompletedPuzzleButton.LastStage, solve?.Hints ?? 0, PuzzleCard.Of(level));
    }

    private static void ReturnToList() => Game.SetNextScreen(ScreenID.SoloGameLevels);

    private void ShowWin()
    {
        WinGameScreen?.SetActive(true);
        LostGameScreen?.SetActive(false);
        var button = CompletedPuzzleButton;
        if (WinScreenLevelInfo is not null) WinScreenLevelInfo.text = Caption();
        float countTime = WinScreenCompletionTimeText?.AnimationTime ?? 0f;
        WinScreenCompletionTimeText?.StartAnimation(button?.PuzzleRef?.CompletionTime ?? 0f);
        if (WinScreenTimes is not null) WinScreenTimes.text = TimesLine(button);
        NewBestMark?.SetActive(button?.LastTimeBeatBest ?? false);
        int earned = button?.LastStage ?? 0;
        for (int i = 0; i < WinScreenGems.Length; i++)
        {
            var gem = WinScreenGems[i];
            if (gem is null) continue;
            if (i >= earned)
            {
                gem.gameObject.SetActive(false);
                continue;
            }
            gem.Delay = i * GemInterval + countTime;
            if (gem.GetComponent<Image>() is { } image && button?.lSprite is { } sprite) image.sprite = sprite;
            gem.gameObject.SetActive(true);
            gem.StartAnimation();
        }
    }

    /// <summary>"3 gems ≤ 15.0 s · you 13.3 s · best 12.1 s"; without the best before the level has one.</summary>
    private string TimesLine(GameLevelButton? button)
    {
        if (button?.PuzzleRef is not { } level) return "";
        string three = SoloTimes.Format(level.L1CompletionRewardTime), you = SoloTimes.Format(level.CompletionTime);
        return button.BestTime >= 0f
            ? string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(TimesLocaId), three, you, SoloTimes.Format(button.BestTime))
            : string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(TimesNoBestLocaId), three, you);
    }

    private void ShowLost()
    {
        WinGameScreen?.SetActive(false);
        LostGameScreen?.SetActive(true);
        if (LostScreenLevelInfo is not null) LostScreenLevelInfo.text = Caption();
    }

    private string Caption() =>
        string.Format(CultureInfo.InvariantCulture, levelStringID, (CompletedPuzzleButton?.Id ?? 0) + 1);
}
