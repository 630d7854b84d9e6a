using System.Collections;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// A play-test screen: one puzzle after another on the board: a chosen record of the card database, or a random
/// puzzle of 3 to 6 tiles drawn from the puzzle pools, otherwise one of a few small puzzles made in code. A solved
/// puzzle shows its completion with a sign and the completion sound, then the next one comes.
/// </summary>
public sealed class BoardTestScreen : IScreen
{
    /// <summary>The record of the card database to start with, or −1 for a random one.</summary>
    public int CardNumber = -1;

    /// <summary>Seeds the random numbers when the screen is first shown (0 or more), so that a run repeats.</summary>
    public int Seed = -1;

    public int MinTiles = 3;
    public int MaxTiles = 6;

    /// <summary>Seconds the completion sign stays before the next puzzle comes.</summary>
    public float CompletionPause = 2.2f;

    public Text? InfoText;
    public Text? MovesText;
    public GameObject? CompletionSign;
    public Text? CompletionDetail;

    private List<CardDatabase.TileList>? records;
    private int recordIndex = -1;
    private Puzzle? puzzle;
    private readonly FloatEaser signEaser = new(EasingFunctions.EaseType.BackEaseOut);
    private int shownMoves = -1;

    public Puzzle? CurrentPuzzle => puzzle;

    /// <summary>How many puzzles have been solved on this screen.</summary>
    public int SolvedCount { get; private set; }

    public override void Show()
    {
        base.Show();
        if (records is null && Seed >= 0) Tessera.Engine.Random.InitState(Seed);
        // A random puzzle comes from the catalogue's pools; only a chosen record needs the whole card database.
        records ??= CardNumber >= 0 ? LoadRecords() : new List<CardDatabase.TileList>();
        if (CompletionSign is not null) CompletionSign.SetActive(false);
        if (puzzle is null || !puzzle.IsActive) ShowNext();
    }

    public override void Close()
    {
        puzzle?.HidePuzzle();
        base.Close();
    }

    private List<CardDatabase.TileList> LoadRecords()
    {
        string path = Path.Combine(Application.dataPath, CardDatabase.FileName);
        if (!File.Exists(path))
        {
            Debug.Log("BoardTestScreen: no " + CardDatabase.FileName + " in " + Application.dataPath +
                      "; playing the puzzles made in code");
            return new List<CardDatabase.TileList>();
        }
        return CardDatabase.LoadRawData(path);
    }

    private void ShowNext()
    {
        CardDatabase.TileList list = NextRecord(out string source);
        puzzle = new Puzzle(list, true, true);
        puzzle.OnEndPuzzle += OnPuzzleEnd;
        if (GameLevels.myRef is not null) GameLevels.myRef.CurrentPuzzle = puzzle;
        puzzle.StartLevelTimer();
        puzzle.ShowPuzzle();
        if (InfoText is not null) InfoText.text = source + " · " + Say("Board.TILES", list.tPositions.Length);
        shownMoves = -1;
    }

    private CardDatabase.TileList NextRecord(out string source)
    {
        if (CardNumber < 0 && GameLevels.myRef is { } levels && PooledRecord(levels, out source) is { } pooled)
            return pooled;
        if (records is { Count: > 0 })
        {
            if (CardNumber < 0) recordIndex = RandomRecord(records);
            else if (recordIndex >= 0) recordIndex = (recordIndex + 1) % records.Count;
            else if (CardNumber < records.Count) recordIndex = CardNumber;
            else
            {
                Debug.LogError("BoardTestScreen: the card database has no record " + CardNumber + " (it holds " +
                               records.Count + "); taking a random one");
                recordIndex = RandomRecord(records);
            }
            source = Say("Board.CARD", recordIndex);
            return records[recordIndex];
        }
        if (recordIndex >= 0) recordIndex = (recordIndex + 1) % BoardTestPuzzles.Count;
        else recordIndex = CardNumber >= 0 ? CardNumber % BoardTestPuzzles.Count
            : Tessera.Engine.Random.Range(0, BoardTestPuzzles.Count);
        source = Say("Board.PRACTICE", recordIndex + 1);
        return BoardTestPuzzles.Get(recordIndex);
    }

    /// <summary>A puzzle of a random size between the tile limits, drawn from the shipped pools without repeats.</summary>
    private CardDatabase.TileList? PooledRecord(GameLevels levels, out string source)
    {
        int size = Tessera.Engine.Random.Range(Math.Max(MinTiles, GameLevels.SmallestSize),
            Math.Min(MaxTiles, GameLevels.LargestSize) + 1);
        source = Say("Board.POOL", size);
        return levels.PoolSize(size) > 0 ? levels.DrawTileList(size) : null;
    }

    private int RandomRecord(List<CardDatabase.TileList> all)
    {
        var fitting = new List<int>();
        for (int i = 0; i < all.Count; i++)
            if (all[i].tPositions.Length >= MinTiles && all[i].tPositions.Length <= MaxTiles)
                fitting.Add(i);
        if (fitting.Count == 0) return Tessera.Engine.Random.Range(0, all.Count);
        return fitting[Tessera.Engine.Random.Range(0, fitting.Count)];
    }

    private void OnPuzzleEnd(Puzzle solved)
    {
        solved.OnEndPuzzle -= OnPuzzleEnd;
        SolvedCount++;
        Game.PlaySound(SoundType.puzzleCompletion);
        if (CompletionDetail is not null)
        {
            string seconds = solved.CompletionTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
            CompletionDetail.text = Say("Board.DETAIL", seconds, solved.CurrentMoves) +
                                    (solved.PerfectCompletion ? " · " + LocaManager.GetString("Board.PERFECT") : "");
        }
        StartRoutine(CompletionRoutine(solved));
    }

    private IEnumerator CompletionRoutine(Puzzle solved)
    {
        if (CompletionSign is not null)
        {
            CompletionSign.SetActive(true);
            CompletionSign.transform.localScale = Vector3.Zero;
            signEaser.Start(0f, 1f, 0.35f);
            while (!signEaser.Finished)
            {
                float s = signEaser.GetCurrentValue();
                CompletionSign.transform.localScale = new Vector3(s, s, 1f);
                yield return null;
            }
        }
        yield return new WaitForSecondsRealtime(CompletionPause);
        if (CompletionSign is not null) CompletionSign.SetActive(false);
        solved.HidePuzzle();
        yield return new WaitUntil(() => solved.HasFinishedSpawn);
        if (puzzle == solved) ShowNext();
    }

    protected override void Update()
    {
        if (puzzle is null || MovesText is null || puzzle.CurrentMoves == shownMoves) return;
        shownMoves = puzzle.CurrentMoves;
        MovesText.text = shownMoves == 1 ? LocaManager.GetString("Board.MOVES_ONE") : Say("Board.MOVES", shownMoves);
    }

    /// <summary>A text with its {0}, {1}, ... filled in (a translation that leaves one out just shows less).</summary>
    private static string Say(string id, params object[] values)
    {
        string text = LocaManager.GetString(id);
        for (int i = 0; i < values.Length; i++)
            text = text.Replace("{" + i + "}", Convert.ToString(values[i], System.Globalization.CultureInfo.InvariantCulture));
        return text;
    }
}
