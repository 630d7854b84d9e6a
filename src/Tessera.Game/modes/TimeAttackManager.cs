using System.Collections;
using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The time attack screen: after a countdown, random puzzles of growing size one after another against one
/// running clock. Each solved puzzle scores points that grow with the puzzles solved so far (more for a perfect
/// solve) and adds bonus seconds for its size; the pause of the solved message is not charged to the clock. When
/// the clock runs out the result page shows the score; the best score is kept.
/// </summary>
public sealed partial class TimeAttackManager : IScreen, IPausableScreen
{
    public float GameTime = 60f;
    public float CountdownTime = 3f;
    public float CompletionMessageTime = 1.5f;
    public float BonusTimeDelay = 1f;
    public int StartSolveCount = 3;
    /// <summary>Index i: the solved puzzles above which puzzles have StartSolveCount + i tiles (index 0 unused).</summary>
    public List<int> LevelLimits = new();
    /// <summary>Bonus seconds per puzzle size; index = tiles − StartSolveCount.</summary>
    public List<int> BonusSeconds = new();
    /// <summary>
    /// Puzzles of each size come from the easiest difficulty band first and move up the bands over the solves at
    /// that size (the last size over this many solves); each band above the easiest adds this share to the bonus.
    /// </summary>
    public int LastSizeBandSpan = 6;
    public float BandBonusStep = 0.25f;
    public int PerfectionPointMultiplier = 2;
    public float LevelCompletionPointScale = 0.5f;

    public GameLevels? LevelContainer;
    public TimeAttackAchievementHandler TimeAttackAchievements = new();
    /// <summary>The screen's own card grid template, passed to every puzzle it shows.</summary>
    public GameObject? CardGrid;
    /// <summary>A format with one argument, the bonus seconds.</summary>
    public string BonusTimeLocaId = "";

    public Text? RemainingTimeText, BonusTimeText, CompletionMessageText, PerfectCompletionMessageText;
    public Text? CurrentScoreText, HighScoreText, HighScoreResultText, LevelResultText;
    /// <summary>The best score on the result page.</summary>
    public Text? BestResultText;
    public GameObject? PlayUI, ResultPage, LevelStartDelayTimer;
    /// <summary>Where the board would be: says which content file is damaged when a size the run reaches has no puzzle.</summary>
    public Text? DamageText;

    /// <summary>The result page's "Copy result" button, which says when it has copied.</summary>
    public CopyButtonFeedback? CopyFeedback;
    /// <summary>Shown on the result page when the run set a new best score.</summary>
    public GameObject? NewRecordMark;

    /// <summary>Seeds the random numbers when the screen is first shown (0 or more), so that a run repeats.</summary>
    public int Seed = -1;

    // Debugging switches, all off in the shipped game.
    /// <summary>Adds 5 s to the clock once.</summary>
    public bool addTime;
    /// <summary>Treats the current puzzle as solved once.</summary>
    public bool DebugCompleted;
    /// <summary>Clears the saved time attack record once.</summary>
    public bool ResetScore;
    /// <summary>Lets the Return key mark the current puzzle as solved.</summary>
    public bool DebugReturnKeyCompletes;

    private float startTime;
    private float currentTime;
    private float bonusTime;
    private bool started;
    private bool startnew;
    private bool lastSeconds;
    private int currentActivePuzzle = -1;
    private int currentScore;
    private int highScore;
    private int bestAtStart;
    private Puzzle? currentPuzzle;
    private int currentBand;
    private Routine? completionRoutine;
    private bool frameStep = true;
    private bool seeded;
    private SimpleButtonAnimation? scoreAnimation, highScoreAnimation, timeTextAnimation;

    /// <summary>Puzzles solved in this run; −1 before the first puzzle.</summary>
    public int SolvedInRun => currentActivePuzzle;
    public int CurrentScore => currentScore;
    public int HighScore => highScore;
    public bool Running => started;
    public bool InLastSeconds => lastSeconds;
    /// <summary>Clock time used: elapsed since the first puzzle minus bonuses and message pauses.</summary>
    public float ClockTime => currentTime;
    public Puzzle? CurrentPuzzle => currentPuzzle;

    private static float Now => PlayClock.Current.Now;

    protected override void Awake()
    {
        scoreAnimation = CurrentScoreText?.GetComponent<SimpleButtonAnimation>();
        highScoreAnimation = HighScoreText?.GetComponent<SimpleButtonAnimation>();
        timeTextAnimation = RemainingTimeText?.GetComponent<SimpleButtonAnimation>();
    }

    public override void Show()
    {
        base.Show();
        if (!seeded && Seed >= 0) Tessera.Engine.Random.InitState(Seed);
        seeded = true;
        TimeAttackAchievements.InitAchievements();
        ContentProblem? damage = Damage();
        ContentDamage.Show(DamageText, damage);
        if (damage is null)
        {
            StartGame();
            return;
        }
        // No clock without a puzzle: the run does not start.
        StopAllRoutines();
        started = startnew = false;
        PlayUI?.SetActive(false);
        ResultPage?.SetActive(false);
        LevelStartDelayTimer?.SetActive(false);
    }

    /// <summary>What keeps a size the run can reach without puzzles, or null when every one has some.</summary>
    private ContentProblem? Damage()
    {
        if (LevelContainer is null) return null;
        for (int i = 0; i < Math.Max(1, LevelLimits.Count); i++)
            if (LevelContainer.DamageFor(StartSolveCount + i) is { } damage)
                return damage;
        return null;
    }

    public void StartGame()
    {
        StopAllRoutines();
        completionRoutine = null;
        frameStep = true;
        highScore = bestAtStart = GameState.TimeAttackHighScore;
        SetText(HighScoreText, highScore.ToString(CultureInfo.InvariantCulture));
        PlayUI?.SetActive(true);
        ResultPage?.SetActive(false);
        currentActivePuzzle = -1;
        currentScore = 0;
        SetText(CurrentScoreText, "0");
        currentTime = 0f;
        bonusTime = 0f;
        started = false;
        startnew = true;
    }

    /// <summary>A run in play, not between two puzzles or over.</summary>
    public bool CanPause => started && frameStep;

    public override bool OnBackKey() => PauseCover.Current?.OnBackKey(this) ?? false;

    /// <summary>A new run from its countdown.</summary>
    public void RestartPlay()
    {
        started = false;
        PutPuzzleAway();
        StopAllRoutines();
        completionRoutine = null;
        HideMessages();
        LevelStartDelayTimer?.SetActive(false);
        Game.StopSounds();
        MovementHandler.SetMovement(false);
        StartGame();
    }

    public override void Return()
    {
        started = false;
        startnew = false;
        PutPuzzleAway();
        currentActivePuzzle = -1;
        StopAllRoutines();
        completionRoutine = null;
        HideMessages();
        LevelStartDelayTimer?.SetActive(false);
        Game.StopSounds();
        frameStep = true;
        base.Return();
    }

    public override void OnClick(string _id)
    {
        switch (_id)
        {
            case "playAgain":
                Game.PlaySound(SoundType.button);
                StartGame();
                break;
            case "menu":
                Return();
                break;
            case "copyResult":
                Game.PlaySound(SoundType.button);
                Application.systemCopyBuffer = ResultShare.TimeAttack(CurrentScore, SolvedInRun);
                CopyFeedback?.Copied();
                break;
        }
    }

    /// <summary>The size of the next puzzle: the largest step whose limit the solved puzzles have passed.</summary>
    public int GetCurrentSolveCount() => SolveCountAfter(currentActivePuzzle, LevelLimits, StartSolveCount);

    /// <summary>Seconds a hint takes off the clock.</summary>
    public float HintSeconds = 5f;

    /// <summary>Hints taken on the puzzle on the table.</summary>
    private int hintsThisPuzzle;

    /// <summary>A hint was taken: its seconds come off the clock at once.</summary>
    public void OnHintTaken()
    {
        if (!started) return;
        hintsThisPuzzle++;
        bonusTime -= HintSeconds;
        currentTime = Now - startTime - bonusTime;
    }

    /// <summary>The difficulty band of the next puzzle, from its place among the solves at its size.</summary>
    public int CurrentBand() => BandAfter(currentActivePuzzle, LevelLimits, LastSizeBandSpan);

    /// <summary>
    /// The band after <paramref name="solved"/> puzzles: the solves at the current size (the span between two
    /// limits, or <paramref name="lastSpan"/> for the last size) split evenly into the bands, easiest first.
    /// </summary>
    public static int BandAfter(int solved, IReadOnlyList<int> levelLimits, int lastSpan)
    {
        solved = Math.Max(0, solved);
        int start = 0, span = levelLimits.Count > 1 ? levelLimits[1] + 1 : lastSpan;
        for (int i = levelLimits.Count - 1; i >= 1; i--)
            if (solved > levelLimits[i])
            {
                start = levelLimits[i] + 1;
                span = i + 1 < levelLimits.Count ? levelLimits[i + 1] - levelLimits[i] : lastSpan;
                break;
            }
        return Math.Min(GameLevels.DifficultyBands - 1, (solved - start) * GameLevels.DifficultyBands / Math.Max(1, span));
    }

    /// <summary>A size's bonus seconds raised by <paramref name="step"/> of it for each band above the easiest.</summary>
    public static int BandBonus(int baseSeconds, int band, float step) => (int)MathF.Round(baseSeconds * (1f + step * band));

    /// <summary>The bonus left once <paramref name="hints"/> of a puzzle's tiles were placed by hints.</summary>
    public static int HintedBonus(int bonus, int tiles, int hints) =>
        tiles <= 0 || hints <= 0 ? bonus : bonus * Math.Max(0, tiles - hints) / tiles;

    /// <summary>The points of the n-th solved puzzle of a run.</summary>
    public int PointsFor(int n, bool perfect) => Points(n, perfect, LevelCompletionPointScale, PerfectionPointMultiplier);

    /// <summary>
    /// The puzzle size after <paramref name="solved"/> puzzles: StartSolveCount + i for the last index i ≥ 1 whose
    /// limit is below the solved count; index 0 stands for the starting size and is never consulted.
    /// </summary>
    public static int SolveCountAfter(int solved, IReadOnlyList<int> levelLimits, int startSolveCount)
    {
        for (int i = levelLimits.Count - 1; i >= 1; i--)
            if (solved > levelLimits[i])
                return startSolveCount + i;
        return startSolveCount;
    }

    /// <summary>n + trunc(scale × n) for the n-th solved puzzle, times the multiplier for a perfect solve.</summary>
    public static int Points(int n, bool perfect, float scale, int multiplier)
    {
        int p = n + (int)MathF.Truncate(scale * n);
        return perfect ? multiplier * p : p;
    }

    protected override void LateUpdate()
    {
        if (!frameStep) return;
        if (DebugReturnKeyCompletes && Input.GetKeyDown(KeyCode.Return)) DebugCompleted = true;
        if (startnew)
        {
            StartRoutine(StartTimeAttack());
            startnew = false;
            return;
        }
        if (!started)
        {
            SetText(RemainingTimeText, Seconds(GameTime));
            return;
        }
        if (addTime)
        {
            addTime = false;
            startTime += 5f;
        }
        UpdateWarning(GameTime - currentTime);
        if (currentActivePuzzle == -1)
        {
            currentActivePuzzle = 0;
            ShowNextPuzzle();
            startTime = Now;
        }
        currentTime = Now - startTime - bonusTime;
        if (currentTime > GameTime)
        {
            GameOver();
            return;
        }
        if (currentPuzzle is { Completed: true } || DebugCompleted)
        {
            DebugCompleted = false;
            OnCurrentPuzzleCompleted();
            return;
        }
        if (ResetScore)
        {
            ResetScore = false;
            GameState.SetTimeAttackStatus(0, 0, 0);
            highScore = GameState.TimeAttackHighScore;
            SetText(HighScoreText, highScore.ToString(CultureInfo.InvariantCulture));
        }
        SetText(RemainingTimeText, Seconds(GameTime - currentTime));
    }

    /// <summary>
    /// The last-ten-seconds warning: starts once ten seconds or less are left; a bonus that lifts the clock back
    /// to ten seconds or more silences it, so that it can sound again later.
    /// </summary>
    internal void UpdateWarning(float remaining)
    {
        if (!lastSeconds && remaining <= 10f)
        {
            Game.PlaySound(SoundType.timeRunningOut);
            lastSeconds = true;
        }
        if (remaining >= 10f)
        {
            if (lastSeconds) Game.StopSounds();
            lastSeconds = false;
        }
    }

    private IEnumerator StartTimeAttack()
    {
        LevelStartDelayTimer?.SetActive(true);
        Text? countdown = LevelStartDelayTimer?.GetComponentInChildren<Text>();
        startTime = Now;
        Game.PlaySound(SoundType.countDown);
        SetText(countdown, Seconds(MathF.Ceiling(CountdownTime)));
        while (currentTime < CountdownTime)
        {
            yield return WaitForEndOfFrame.Instance;
            currentTime = Now - startTime;
            int n = (int)MathF.Truncate(CountdownTime - currentTime) + 1;
            SetText(countdown, n.ToString(CultureInfo.InvariantCulture));
        }
        LevelStartDelayTimer?.SetActive(false);
        yield return null;
        MovementHandler.SetMovement(true);
        lastSeconds = false;
        Game.PlaySound(SoundType.timeStart);
        started = true;
    }

    public void OnCurrentPuzzleCompleted()
    {
        frameStep = false;
        StopRoutine(completionRoutine);
        completionRoutine = StartRoutine(OnPuzzleCompletionRoutine());
    }

    private IEnumerator OnPuzzleCompletionRoutine()
    {
        Puzzle? solved = currentPuzzle;
        PutPuzzleAway();
        Game.PlaySound(SoundType.puzzleCompletion);
        int n = ++currentActivePuzzle;
        CompletionMessageText?.gameObject.SetActive(true);

        // A hinted puzzle is not a perfect solve, and each hinted tile gives up its share of the bonus seconds:
        // otherwise hints on the larger puzzles would earn more time than they cost and a run could never end.
        int hints = hintsThisPuzzle;
        bool perfect = hints == 0 && (solved?.PerfectCompletion ?? false);
        if (perfect) PerfectCompletionMessageText?.gameObject.SetActive(true);
        currentScore += PointsFor(n, perfect);

        if (solved is not null) TimeAttackAchievements.OnPuzzleCompleted(solved, currentScore, n, perfect);
        if (currentScore >= highScore)
        {
            highScore = currentScore;
            highScoreAnimation?.StartButtonAnimation();
            GameState.SetTimeAttackStatus(highScore, n, 0);
        }

        int bonus = HintedBonus(BonusFor(solved), solved?.OriginalSolutionTiles.Length ?? 0, hints);
        if (BonusTimeText is not null)
        {
            BonusTimeText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(BonusTimeLocaId), bonus);
            BonusTimeText.gameObject.SetActive(true);
        }
        float t0 = Now;
        SetText(CurrentScoreText, currentScore.ToString(CultureInfo.InvariantCulture));
        SetText(HighScoreText, highScore.ToString(CultureInfo.InvariantCulture));
        scoreAnimation?.StartButtonAnimation();
        Game.PlaySound(SoundType.taPoints);

        yield return new WaitForSeconds(BonusTimeDelay);
        Game.PlaySound(SoundType.timeBonus);
        yield return new WaitForSeconds(CompletionMessageTime - BonusTimeDelay);

        bonusTime += Now - t0 + bonus;
        currentTime = MathF.Truncate(Now - startTime - bonusTime) - 0.99f;
        SetText(RemainingTimeText, Seconds(GameTime - currentTime));
        timeTextAnimation?.StartButtonAnimation();

        ShowNextPuzzle();
        frameStep = true;
        completionRoutine = null;
        HideMessages();
    }

    /// <summary>
    /// The bonus seconds of a solved puzzle's size, raised by <see cref="BandBonusStep"/> for each difficulty band
    /// above the easiest; a size the list lacks is a setting's fault and earns none.
    /// </summary>
    private int BonusFor(Puzzle? solved)
    {
        int k = (solved?.OriginalSolutionTiles.Length ?? StartSolveCount) - StartSolveCount;
        if ((uint)k < (uint)BonusSeconds.Count) return BandBonus(BonusSeconds[k], currentBand, BandBonusStep);
        Debug.LogError("TimeAttackManager: no bonus seconds for puzzles of " + (k + StartSolveCount) + " tiles");
        return 0;
    }

    public void GameOver()
    {
        started = false;
        lastSeconds = false;
        ResultPage?.SetActive(true);
        PlayUI?.SetActive(false);
        // The puzzle the clock ran out on goes into the history as such, once the player had begun it.
        if (currentPuzzle is { Completed: false } open && MoveRecorder.Current is { } recorder && recorder.Recording == open && recorder.Log.Count > 0)
            recorder.Finish(open, SolveResult.TimedOut);
        PutPuzzleAway();
        MovementHandler.SetMovement(false);
        int solved = Math.Max(currentActivePuzzle, 0);
        SetText(HighScoreResultText, currentScore.ToString(CultureInfo.InvariantCulture));
        SetText(LevelResultText, solved.ToString(CultureInfo.InvariantCulture));
        SetText(BestResultText, highScore.ToString(CultureInfo.InvariantCulture));
        NewRecordMark?.SetActive(currentScore > bestAtStart);
        Game.PlaySound(SoundType.timeout1);
    }

    /// <summary>Draws a puzzle of the current size and lays it out on the screen's card grid.</summary>
    private void ShowNextPuzzle()
    {
        hintsThisPuzzle = 0;
        currentBand = 0;
        currentPuzzle = LevelContainer?.GetRandomPuzzle(GetCurrentSolveCount(), CurrentBand(), out currentBand);
        if (currentPuzzle is not null) currentPuzzle.Mode = PlayMode.TimeAttack;
        if (currentPuzzle is null)
        {
            Debug.LogError("TimeAttackManager: no puzzle of " + GetCurrentSolveCount() + " tiles to play");
            return;
        }
        if (LevelContainer is not null) LevelContainer.CurrentPuzzle = currentPuzzle;
        currentPuzzle.StartLevelTimer();
        if (CardGrid is not null) currentPuzzle.ShowPuzzle(CardGrid);
        else currentPuzzle.ShowPuzzle();
    }

    private void PutPuzzleAway()
    {
        if (currentPuzzle is { IsActive: true }) currentPuzzle.HidePuzzle();
    }

    private void HideMessages()
    {
        CompletionMessageText?.gameObject.SetActive(false);
        PerfectCompletionMessageText?.gameObject.SetActive(false);
        BonusTimeText?.gameObject.SetActive(false);
    }

    /// <summary>Whole seconds, rounded half away from zero as the "0" format does.</summary>
    private static string Seconds(float s) => NumberTexts.Whole((int)Math.Round(s, MidpointRounding.AwayFromZero));

    private static void SetText(Text? t, string value)
    {
        if (t is not null && t.text != value) t.text = value;
    }
}
