using System.Collections;
using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The screen on which one campaign level is played: a countdown, the level's puzzle laid out just before it
/// ends, then the level clock against the level's reward times and limit, the gems still within reach and a
/// warning ten seconds before the end. A solved level saves its best stage, unlocks the next one and shows the
/// result; a level out of time saves nothing.
/// </summary>
public sealed class PlaySoloLevelManager : IScreen, IPausableScreen
{
    public float CountdownTime = 3f;

    /// <summary>How long before the countdown ends the puzzle is laid out, so that its tiles pop in on time.</summary>
    public float preBuildTime = 0.2f;

    /// <summary>The countdown display; its child text shows the number.</summary>
    public GameObject? LevelStartDelayTimer;
    public LevelManager? SoloPlayLevelManager;
    public SoloResultScreenManager? ResultScreenManager;

    /// <summary>The gems still within reach, index 0..2.</summary>
    public Image[] CurrentAchievementStatusImages = Array.Empty<Image>();
    public Text? TimerText;

    /// <summary>Beside the status gems: how many gems are still in reach, and the time left to keep them all.</summary>
    public Text? GemTimeCaption, GemTimeText;

    /// <summary>A format with one argument, the gems still in reach.</summary>
    public string GemTimeLocaId = "Solo.GEM_TIME";

    /// <summary>The hint button's caption: with its cost while a hint takes a gem, plain once only the last is left.</summary>
    public Text? HintCaption;
    public string HintCostLocaId = "Assist.HINT_GEM", HintFreeLocaId = "Assist.HINT";
    public string LevelTextId = "Solo.LEVEL";
    public Text? LevelText;

    /// <summary>Seconds left at which the warning sounds.</summary>
    public float WarningTime = 10f;

    public float startCountdownTime;
    public int currentResult = 2;
    public int prevResult = -1;
    public bool lastSecondsActive;

    /// <summary>The most gems the level can still give: each hint gives up the best gem still in reach (one always stays).</summary>
    public int hintCap = 3;

    /// <summary>A hint was taken on this attempt: its time does not count as a best time.</summary>
    public bool hinted;

    private bool stepEnabled;
    private Text? countdownText;
    private int shownTenths = int.MinValue;
    private int shownCount = int.MinValue;
    private (int Gems, int Tenths) shownGemTime = (int.MinValue, int.MinValue);

    private GameLevelButton? CurrentButton => SoloPlayLevelManager?.CurrentActivePuzzleButton;

    protected override void Awake() => countdownText = LevelStartDelayTimer?.GetComponentInChildren<Text>(true);

    public override void Show()
    {
        base.Show();
        stepEnabled = true;
        lastSecondsActive = false;
        shownTenths = int.MinValue;
        ResetCurrentResult();
        var button = CurrentButton;
        if (button is not null)
        {
            StartRoutine(CountdownStartTimer(button));
            if (LevelText is not null)
                LevelText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(LevelTextId), button.Id + 1);
            if (button.PuzzleRef is { } level)
            {
                if (TimerText is not null) ShowRemaining(level.MaxCompletionTime);
                ShowGemTime(level, 0f);
            }
        }
        MovementHandler.SetMovement(true);
    }

    public bool CanPause => stepEnabled && CurrentButton?.PuzzleRef is { Completed: false };

    public override bool OnBackKey() => PauseCover.Current?.OnBackKey(this) ?? false;

    /// <summary>The same level again from its countdown; nothing of this attempt is saved.</summary>
    public void RestartPlay()
    {
        if (CurrentButton is not { } button) return;
        button.PuzzleRef?.HidePuzzle();
        LevelStartDelayTimer?.SetActive(false);
        StopAllRoutines();
        Game.StopSounds();
        stepEnabled = false;
        MovementHandler.SetMovement(false);
        SoloPlayLevelManager?.LoadPuzzle(button);
    }

    /// <summary>Leaving during the countdown or play puts the puzzle away and saves nothing.</summary>
    public override void Return()
    {
        if (!gameObject.activeInHierarchy) return;
        CurrentButton?.PuzzleRef?.HidePuzzle();
        LevelStartDelayTimer?.SetActive(false);
        StopAllRoutines();
        Game.StopSounds();
        stepEnabled = false;
        MovementHandler.SetMovement(false);
        base.Return();
    }

    /// <summary>Every status gem shows the level's gem and is visible: all three are within reach.</summary>
    public void ResetCurrentResult()
    {
        Sprite? gem = CurrentButton?.lSprite;
        foreach (var image in CurrentAchievementStatusImages)
        {
            if (image is null) continue;
            if (gem is not null) image.sprite = gem;
            image.gameObject.SetActive(true);
        }
        currentResult = 3;
        prevResult = 3;
        hintCap = 3;
        hinted = false;
        shownGemTime = (int.MinValue, int.MinValue);
    }

    /// <summary>A hint was taken: the best gem still in reach is given up, down to the last one.</summary>
    public void OnHintTaken()
    {
        hinted = true;
        hintCap = Math.Max(1, Math.Min(hintCap, currentResult) - 1);
        for (int i = hintCap; i < CurrentAchievementStatusImages.Length; i++)
            CurrentAchievementStatusImages[i]?.gameObject.SetActive(false);
        currentResult = Math.Min(currentResult, hintCap);
        prevResult = currentResult;
    }

    /// <summary>Counts down, lays the puzzle out shortly before the end, then starts the clock and the play.</summary>
    public IEnumerator CountdownStartTimer(GameLevelButton caller)
    {
        SoloPlayPuzzle? level = caller.PuzzleRef;
        startCountdownTime = PlayClock.Current.Now;
        LevelStartDelayTimer?.SetActive(true);
        shownCount = int.MinValue;
        Game.PlaySound(SoundType.countDown);
        bool laidOut = false;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            float e = PlayClock.Current.Now - startCountdownTime;
            ShowCount((int)MathF.Truncate(CountdownTime - e) + 1);
            if (!laidOut && e >= CountdownTime - preBuildTime)
            {
                laidOut = true;
                level?.ShowPuzzle();
            }
            if (e >= CountdownTime) break;
        }
        MovementHandler.SetMovement(true);
        level?.StartLevelTimer();
        LevelStartDelayTimer?.SetActive(false);
        Game.PlaySound(SoundType.timeStart);
    }

    protected override void LateUpdate()
    {
        if (!stepEnabled) return;
        var button = CurrentButton;
        if (button?.PuzzleRef is not { } level) return;
        float t = level.CurrentTime;
        if (!lastSecondsActive && t >= level.MaxCompletionTime - WarningTime)
        {
            lastSecondsActive = true;
            Game.PlaySound(SoundType.timeRunningOut);
        }
        if (!level.Completed && t < level.MaxCompletionTime)
        {
            ShowRemaining(level.MaxCompletionTime - t);
            UpdateReach(level, t);
            ShowGemTime(level, t);
            return;
        }
        EndLevel(button, level);
    }

    /// <summary>Hides the gems that can no longer be earned: the third once L1 has passed, the second after L2.</summary>
    private void UpdateReach(SoloPlayPuzzle level, float t)
    {
        int reach = t > level.MaxCompletionTime ? 0
            : t > level.L2CompletionRewardTime ? 1
            : t > level.L1CompletionRewardTime ? 2
            : prevResult;
        reach = Math.Min(reach, hintCap);
        if (reach == prevResult) return;
        // Every gem from the reach on goes: a long frame may pass both reward times at once.
        for (int i = Math.Max(0, reach); i < CurrentAchievementStatusImages.Length; i++)
            CurrentAchievementStatusImages[i]?.gameObject.SetActive(false);
        prevResult = reach;
        currentResult = reach;
    }

    private void EndLevel(GameLevelButton button, SoloPlayPuzzle level)
    {
        stepEnabled = false;
        Game.StopSounds();
        level.HidePuzzle();
        if (level.Completed)
        {
            Game.PlaySound(SoundType.puzzleCompletion);
            int stage = level.CompletionTime < level.L1CompletionRewardTime ? 3
                : level.CompletionTime < level.L2CompletionRewardTime ? 2
                : 1;
            stage = Math.Min(stage, hintCap);
            button.SetCompletionStage(stage);
            if (button.RecordTime(level.CompletionTime, counts: !hinted))
                GameState.SetLevelBestTime(button.Id, level.CompletionTime);
            SoloPlayLevelManager?.EnableNextPuzzle();
            GameState.SetSinglePlayerStatus(button.Id, button.cStage);
            SoloPlayLevelManager?.SinglePlayerAchievements?.OnPuzzleCompleted(level, CurrentButton?.PuzzleRef);
            ResultScreenManager?.EnableScreen(true, button);
        }
        else
        {
            Game.PlaySound(SoundType.timeout2);
            MoveRecorder.Current?.Finish(level, SolveResult.TimedOut);
            ResultScreenManager?.EnableScreen(false, button);
        }
        CurrentButton?.PuzzleRef?.ResetPuzzle();
        lastSecondsActive = false;
        MovementHandler.SetMovement(false);
    }

    /// <summary>The time by which a solve still earns <paramref name="gems"/> gems; none for one gem (the limit itself).</summary>
    public static float? GemTimeLimit(SoloPlayPuzzle level, int gems) => gems switch
    {
        >= 3 => level.L1CompletionRewardTime,
        2 => level.L2CompletionRewardTime,
        _ => null,
    };

    /// <summary>
    /// "3 gems in" over the seconds left to keep them, for the best gems still in reach; hidden when only the last
    /// gem is left, whose time is the time left itself.
    /// </summary>
    private void ShowGemTime(SoloPlayPuzzle level, float t)
    {
        int gems = Math.Min(currentResult, hintCap);
        if (HintCaption is not null && gems != shownGemTime.Gems)
            HintCaption.text = LocaManager.GetString(gems > 1 ? HintCostLocaId : HintFreeLocaId);
        float? limit = GemTimeLimit(level, gems);
        int tenths = limit is { } l ? (int)MathF.Round(MathF.Max(0f, l - t) * 10f) : -1;
        if ((gems, tenths) == shownGemTime) return;
        shownGemTime = (gems, tenths);
        bool shown = limit is not null;
        GemTimeCaption?.gameObject.SetActive(shown);
        GemTimeText?.gameObject.SetActive(shown);
        if (!shown) return;
        if (GemTimeCaption is not null)
            GemTimeCaption.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(GemTimeLocaId), gems);
        if (GemTimeText is not null) GemTimeText.text = SoloTimes.Format(tenths / 10f) + " s";
    }

    /// <summary>The time left with one decimal; the text is only rebuilt when the tenth changes.</summary>
    private void ShowRemaining(float seconds)
    {
        if (TimerText is null) return;
        int tenths = (int)MathF.Round(MathF.Max(0f, seconds) * 10f);
        if (tenths == shownTenths) return;
        shownTenths = tenths;
        TimerText.text = NumberTexts.Tenths(tenths);
    }

    private void ShowCount(int n)
    {
        if (countdownText is null || n == shownCount) return;
        shownCount = n;
        countdownText.text = NumberTexts.Whole(n);
    }
}
