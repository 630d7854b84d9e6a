using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The free game: random puzzles of the chosen size one after another, without clock or score. A solved puzzle
/// leaves and the next one is laid out once its tiles are gone; no tile moves in between. Rated, the puzzles come
/// from every size near the player's solo rating (<see cref="SoloRating.Near{T}"/>), each solve is rated against
/// the puzzle in the history, and the board shows the puzzle's rating and the player's with the last change.
/// </summary>
public sealed class FreeGameManager : IScreen, IPausableScreen
{
    public GameLevels? gLevels;
    public int currentTSolveCount = GameLevels.SmallestSize;
    public Puzzle? currentPuzzle;

    /// <summary>Names the size being played, a format with the number of tiles.</summary>
    public Text? CaptionText;
    public string CaptionLocaId = "FreeGame.TILES";

    /// <summary>Where the board would be: says which content file is damaged when there is no puzzle of the size.</summary>
    public Text? DamageText;

    /// <summary>Shows the puzzle's rating on a rated board; hidden otherwise.</summary>
    public Text? RatingText;

    /// <summary>Shows the player's solo rating and its last change on a rated board; hidden otherwise.</summary>
    public Text? PlayerRatingText;

    /// <summary>Where the rating is kept: the player's history unless set.</summary>
    public Func<HistoryStore>? Store;

    /// <summary>Puzzles near the player's solo rating, each solve rated; else puzzles of one size.</summary>
    public bool Rated { get; private set; }

    /// <summary>The rated puzzle on the board, the rating it was served at and the time it is expected to take.</summary>
    public (PuzzleId Id, Glicko2Rating Rating, double ExpectedMs)? RatedPuzzle { get; private set; }

    /// <summary>The player's rating after the last rated solve of this showing and its change, or null.</summary>
    public (Glicko2Rating Rating, double Change)? LastChange { get; private set; }

    private MoveRecorder? listening;

    public void SetUpFreeGame(int tSolveCount)
    {
        currentTSolveCount = tSolveCount;
        Rated = false;
    }

    /// <summary>The next showing plays rated puzzles.</summary>
    public void SetUpRated() => Rated = true;

    private HistoryStore History => Store?.Invoke() ?? PlayerHistory.Store;

    /// <summary>The puzzle to lay out first at the next showing instead of a random one, or null.</summary>
    private Puzzle? givenPuzzle;

    /// <summary>
    /// The next showing plays <paramref name="puzzle"/> first (a puzzle opened by its id, or played again from the
    /// history), then random puzzles of its size. A puzzle without a mode is recorded as the free game's.
    /// </summary>
    public void PlayGiven(Puzzle puzzle)
    {
        givenPuzzle = puzzle;
        Rated = false;
        puzzle.Mode ??= PlayMode.FreeGame;
        currentTSolveCount = Math.Clamp(puzzle.OriginalSolutionTiles.Length, GameLevels.SmallestSize, GameLevels.LargestSize);
    }

    public override void Show()
    {
        base.Show();
        gLevels ??= GameLevels.myRef;
        if (CaptionText is not null)
            CaptionText.text = Rated ? LocaManager.GetString("FreeGame.RATED")
                : string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(CaptionLocaId), currentTSolveCount);
        Puzzle? given = givenPuzzle;
        givenPuzzle = null;
        LastChange = null;
        RatedPuzzle = null;
        RatingText?.gameObject.SetActive(Rated);
        PlayerRatingText?.gameObject.SetActive(Rated);
        if (Rated)
        {
            ListenToRecorder();
            currentPuzzle = ShowRatedPuzzle();
            if (currentPuzzle is not null) MovementHandler.SetMovement(true);
            return;
        }
        ContentProblem? damage = given is null ? gLevels?.DamageFor(currentTSolveCount) : null;
        ContentDamage.Show(DamageText, damage);
        if (damage is not null) return;
        MovementHandler.SetMovement(true);
        if (given is not null && gLevels is not null)
        {
            given.ResetPuzzle();
            currentPuzzle = gLevels.ShowOnTable(given);
        }
        else currentPuzzle = gLevels?.ShowRandomPuzzle(currentTSolveCount, PlayMode.FreeGame);
    }

    public bool CanPause => currentPuzzle is { IsActive: true, Completed: false };

    public override bool OnBackKey() => PauseCover.Current?.OnBackKey(this) ?? false;

    /// <summary>The puzzle on the table afresh: every tile back in the tray.</summary>
    public void RestartPlay() => GetComponent<PlayAssist>()?.ResetTiles();

    /// <summary>Back to the menu: the puzzle on the table goes, solved or not, and a pending next one is dropped.</summary>
    public override void Return()
    {
        MovementHandler.SetMovement(false);
        gLevels?.ClearTable();
        currentPuzzle = null;
        // A solve elsewhere of the puzzle last served is no rated solve.
        RatedPuzzle = null;
        base.Return();
    }

    protected override void LateUpdate()
    {
        if (currentPuzzle is null || !currentPuzzle.Completed || gLevels is null) return;
        Game.PlaySound(SoundType.puzzleCompletion);
        currentPuzzle = Rated ? ShowRatedPuzzle() : gLevels.ShowRandomPuzzle(currentTSolveCount, PlayMode.FreeGame);
    }

    /// <summary>Draws a pooled puzzle near the player's solo rating (not the one just played) and lays it out; null,
    /// with the damage said, when the pools hold none.</summary>
    private Puzzle? ShowRatedPuzzle()
    {
        if (gLevels is null) return null;
        HistoryStore store = History;
        IReadOnlyDictionary<string, Glicko2Rating> local = store.PuzzleRatings();
        var pooled = gLevels.AllPooled()
            .Select(p => (p.Id, p.Tiles, Rating: local.TryGetValue(p.Id.ToString(), out Glicko2Rating r) ? r : gLevels.ContentRatingOf(p.Tiles)))
            .ToList();
        PuzzleId? last = RatedPuzzle?.Id;
        Glicko2Rating player = store.SoloRating().Rating;
        var (chosen, _) = SoloRating.Near(pooled, p => p.Rating.Rating, player.Rating, n => Tessera.Engine.Random.Range(0, n),
            p => p.Id == last);
        ContentDamage.Show(DamageText, pooled.Count == 0 ? gLevels.DamageFor(currentTSolveCount) : null);
        if (pooled.Count == 0) return null;
        var next = new Puzzle(chosen.Tiles, true, true) { Id = chosen.Id, Mode = PlayMode.FreeGame };
        // Free game puzzles come with random turns and flips, which the expected time counts.
        double expectedMs = 1000.0 * ExpectedTime.Seconds(chosen.Tiles, true, true,
            gLevels.DifficultyOf(chosen.Tiles) ?? PuzzleRatings.AverageDifficulty);
        RatedPuzzle = (chosen.Id, chosen.Rating, expectedMs);
        currentTSolveCount = chosen.Tiles.tPositions.Length;
        ShowRatings(player);
        return gLevels.ShowOnTable(next);
    }

    private void ShowRatings(Glicko2Rating player)
    {
        if (RatingText is not null && RatedPuzzle is { } p)
            RatingText.text = string.Format(CultureInfo.InvariantCulture, LocaManager.GetString("FreeGame.RATED_BOARD"),
                Math.Round(p.Rating.Rating).ToString("0", CultureInfo.InvariantCulture));
        if (PlayerRatingText is null) return;
        string rating = Math.Round(player.Rating).ToString("0", CultureInfo.InvariantCulture);
        PlayerRatingText.text = LastChange is { } c
            ? string.Format(CultureInfo.InvariantCulture, LocaManager.GetString("FreeGame.RATED_CHANGE"), rating,
                Math.Round(c.Change).ToString("+0;−0;±0", CultureInfo.InvariantCulture))
            : string.Format(CultureInfo.InvariantCulture, LocaManager.GetString("FreeGame.RATED_YOU"), rating);
        PlayerRatingText.color = LastChange is { Change: var d } ? (Math.Round(d) > 0 ? Theme.TextSuccess : Math.Round(d) < 0 ? Theme.TextError : Theme.TextMuted) : Theme.TextMuted;
    }

    /// <summary>The board's recorder tells when a solve has been written: a rated puzzle's solve is then rated.</summary>
    private void ListenToRecorder()
    {
        MoveRecorder? recorder = MoveRecorder.Current;
        if (recorder == listening) return;
        if (listening is not null) listening.Recorded -= OnRecorded;
        listening = recorder;
        if (recorder is not null) recorder.Recorded += OnRecorded;
    }

    /// <summary>Rates a solved rated puzzle: its time against the puzzle's expected time, a hint making it a loss.</summary>
    internal void OnRecorded(SolveRecord record)
    {
        if (!Rated || RatedPuzzle is not { } rated || record.Mode != PlayMode.FreeGame || record.PuzzleId != rated.Id ||
            record.Result != SolveResult.Solved) return;
        double score = SoloRating.Score(record.TimeMs, rated.ExpectedMs, record.Hints);
        // The content's figure is the start only: a puzzle rated here before moves on from its own rating.
        LastChange = History.RateSolve(rated.Id, rated.Rating, score, record.PlayedUtc);
        if (LastChange is { } c) ShowRatings(c.Rating);
    }
}
