using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// A development scene's component that browses every puzzle of "GCARDS" grouped by tile count, filters them,
/// marks the ones to keep, saves the marked references as the pools' reference list and exports the marked 4-
/// and 5-tile puzzles as the online puzzle set. The marks saved before are restored when the editor starts, and
/// the group and puzzle last viewed are kept across sessions. The shown puzzle is drawn as its card with its
/// solution to the right of it.
/// </summary>
public sealed class PuzzleListEditor : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public PuzzleListEditor? myRef;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>Where a puzzle sits in the editor: its tile count group and its index in that group.</summary>
    public sealed class EditorPuzzleData
    {
        public int TCount;
        public int cardIndex;

        public EditorPuzzleData(int tCount, int index)
        {
            TCount = tCount;
            cardIndex = index;
        }
    }

    public const string ListCountKey = "cListCount";
    public const string IndexKey = "cIndex";

    /// <summary>The ids of the puzzle last viewed: its index alone may point into a filtered list.</summary>
    public const string CardIdKey = "cCardId", SolutionIdKey = "cSolutionId";
    public static readonly int[] GroupSizes = { 2, 3, 4, 5, 6 };

    public static PuzzleListEditor? myRef { get => Ctx.myRef; private set => Ctx.myRef = value; }

    public List<CardDatabase.GameCard> GameCards = new();
    public readonly OrderedDictionary<int, List<PuzzleData>> Cards = new();
    public List<PuzzleData>? currentActiveList;
    public int currentViewIndex = -1;
    public int currentViewedTCount = -1;
    public PuzzleData? currentViewedPuzzle;
    public CardTile[] currentVisualizedTiles = Array.Empty<CardTile>();

    public bool LoadCardsOnStart = true;
    /// <summary>The status words' text ids ("Keep" and "Ignore").</summary>
    public string cStatusSaved = "KEEP";
    public string cstatusIgnore = "IGNORE";

    /// <summary>The reference list without its ".txt": the data directory's list that the pools are built from.</summary>
    public string filePath = "";

    public Text? currentCardText, currentCardStatus, currentActiveListCountText;
    public InputField? InputFieldSelectCardNumber;
    public Text? InputPlaceholder;
    public string InputPlaceholderText = "CARD_ID";

    /// <summary>The captions of the group buttons, one per entry of <see cref="GroupSizes"/>.</summary>
    public Text[] GroupCaptions = Array.Empty<Text>();

    /// <summary>Frames the shown card and its solution; none in a scene without a view.</summary>
    public PreviewFraming? Framing;

    /// <summary>Keys are ignored while this is false (the level editor's rows have the focus, for example).</summary>
    public bool KeysEnabled = true;

    /// <summary>Whether S, Delete and E mark, unmark and export (the browsing keys work either way).</summary>
    public bool MarkKeys = true;

    /// <summary>Where a reference sits, for <see cref="GetEditorInfo"/>.</summary>
    private readonly Dictionary<(int, int), EditorPuzzleData> positions = new();

    /// <summary>The marks as the reference list on disk holds them (read at start, or last saved).</summary>
    private HashSet<(int, int)> savedMarks = new();

    /// <summary>Loads the card database on a worker with a progress bar; without one it loads in Start.</summary>
    public LoadProgress? Progress;

    /// <summary>The card database is loaded (or its loading is switched off): the groups can be browsed.</summary>
    public bool CardsReady { get; private set; }

    /// <summary>Raised once, when the groups have been filled at start.</summary>
    public event Action? CardsLoaded;

    /// <summary>Called after a puzzle has been shown through the browsing controls.</summary>
    public event Action? ViewChanged;

    public string ReferenceListPath => filePath + ".txt";

    public static string ExportPath => Path.Combine(Application.dataPath, PuzzleExport.FileName);

    protected override void Awake() => myRef = this;

    protected override void OnDestroy()
    {
        if (myRef == this) myRef = null;
    }

    protected override void Start()
    {
        filePath = Path.Combine(Application.dataPath, Path.GetFileNameWithoutExtension(PuzzleReferenceList.FileName));
        for (int i = 0; i < GroupCaptions.Length && i < GroupSizes.Length; i++)
            GroupCaptions[i].text = EditorTexts.Format("GROUP", GroupSizes[i]);
        if (currentCardText is not null) currentCardText.text = EditorTexts.Format("VIEWING", "-");
        UpdateStatusText();
        UpdateCountText();
        if (!LoadCardsOnStart)
        {
            Debug.LogWarning("card database loading is disabled!");
            FinishLoading();
            return;
        }
        string path = Path.Combine(Application.dataPath, CardDatabase.FileName);
        if (Progress is null)
        {
            LoadCards(path);
            OnCardsLoaded();
            return;
        }
        // The database takes about a second: the bar shows from the start.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Progress.Run(report => File.Exists(path) ? CardDatabase.LoadCardsMinimal(path, report) : new List<CardDatabase.GameCard>(), cards =>
        {
            Debug.Log($"card database: {cards.Count} records loaded in {clock.Elapsed.TotalSeconds:0.00} s");
            SetCards(cards, path);
            OnCardsLoaded();
        }, new List<CardDatabase.GameCard>(), showAfter: 0f);
    }

    private void OnCardsLoaded()
    {
        RestoreMarks();
        savedMarks = MarkSet();
        TilePreview.HideAll();
        RestoreView();
        FinishLoading();
    }

    private void FinishLoading()
    {
        CardsReady = true;
        CardsLoaded?.Invoke();
    }

    /// <summary>Loads the card database and groups its puzzles by tile count.</summary>
    public void LoadCards(string gcardsPath) =>
        SetCards(File.Exists(gcardsPath) ? CardDatabase.LoadCardsMinimal(gcardsPath) : new(), gcardsPath);

    private void SetCards(List<CardDatabase.GameCard> cards, string gcardsPath)
    {
        GameCards = cards;
        if (GameCards.Count == 0)
            ShowMessage(EditorTexts.Format("EMPTY_DB", gcardsPath));
        Cards.Clear();
        positions.Clear();
        for (int cId = 0; cId < GameCards.Count; cId++)
        {
            int cListId = 0;
            foreach (var (_, solution) in GameCards[cId].pSolutions)
            {
                int n = solution.tPositions.Length;
                if (!Cards.TryGetValue(n, out List<PuzzleData>? group))
                    Cards.Add(n, group = new List<PuzzleData>());
                positions[(cId, cListId)] = new EditorPuzzleData(n, group.Count);
                group.Add(new PuzzleData(cId, cListId));
                cListId++;
            }
        }
    }

    /// <summary>Marks every puzzle the saved reference list names, so that a designer's work carries across sessions.</summary>
    public void RestoreMarks()
    {
        if (!File.Exists(ReferenceListPath)) return;
        List<PuzzleData>? saved = PuzzleReferenceList.LoadConfigFromFile(ReferenceListPath);
        if (saved is null) return;
        int unknown = 0;
        foreach (PuzzleData r in saved)
            if (!SetExport(r.GCardId, r.GCardTListId, true)) unknown++;
        if (unknown > 0)
            Debug.LogWarning("PuzzleListEditor: " + unknown + " saved references name no puzzle of the card database");
    }

    /// <summary>Sets the mark of the puzzle with the given ids; false when there is none.</summary>
    public bool SetExport(int gId, int gListId, bool val)
    {
        if (!positions.TryGetValue((gId, gListId), out EditorPuzzleData? at)) return false;
        Cards[at.TCount][at.cardIndex].Export = val;
        return true;
    }

    private void RestoreView()
    {
        int count = PlayerPrefs.GetInt(ListCountKey, -1);
        int index = PlayerPrefs.GetInt(IndexKey, 0);
        // The puzzle itself, where it is known: the index was counted in the list as it was filtered then.
        if (positions.TryGetValue((PlayerPrefs.GetInt(CardIdKey, -1), PlayerPrefs.GetInt(SolutionIdKey, -1)),
                out EditorPuzzleData? viewed) && viewed.TCount == count)
            index = viewed.cardIndex;
        if (!Cards.ContainsKey(count))
        {
            if (Cards.Count == 0) return;
            count = Cards.GetAt(0).Key;
            index = 0;
        }
        ViewTileCountCards(count);
        if (index > 0 && currentActiveList is not null && index < currentActiveList.Count)
            SelectCardFromCurrentActiveList(index);
    }

    protected override void Update()
    {
        if (!CardsReady || !KeysEnabled || InputField.focused is not null || MessageWindowHandler.mRef is { gameObject.activeSelf: true })
            return;
        if (Input.GetKeyUp(KeyCode.RightArrow)) Next();
        else if (Input.GetKeyUp(KeyCode.LeftArrow)) Previous();
        if (!MarkKeys) return;
        if (Input.GetKeyUp(KeyCode.S)) SetExportCurrentViewCard(true);
        if (Input.GetKeyUp(KeyCode.Delete)) SetExportCurrentViewCard(false);
        if (Input.GetKeyUp(KeyCode.E)) ExportXMLNew(ExportPath);
    }

    protected override void OnApplicationQuit()
    {
        // Closed while loading: the place kept from last time stays.
        if (!CardsReady) return;
        PlayerPrefs.SetInt(ListCountKey, currentViewedTCount);
        PlayerPrefs.SetInt(IndexKey, currentViewIndex);
        PlayerPrefs.SetInt(CardIdKey, currentViewedPuzzle?.GCardId ?? -1);
        PlayerPrefs.SetInt(SolutionIdKey, currentViewedPuzzle?.GCardTListId ?? -1);
        PlayerPrefs.Save();
    }

    // ---- browsing ----

    public void ViewTileCountCards(int tileCount)
    {
        if (!Cards.TryGetValue(tileCount, out List<PuzzleData>? group))
        {
            Debug.LogError(string.Format("Card database does not contain puzzles with tile solve count: {0}", tileCount));
            ShowMessage(EditorTexts.Format("NO_GROUP", tileCount));
            return;
        }
        currentViewedTCount = tileCount;
        currentActiveList = group;
        currentViewIndex = -1;
        SelectCardFromCurrentActiveList(0);
        UpdateCountText();
    }

    public void Next() => SelectCardFromCurrentActiveList(currentViewIndex + 1);

    public void Previous() => SelectCardFromCurrentActiveList(currentViewIndex - 1);

    /// <summary>Shows puzzle <paramref name="i"/> of the list being browsed; false and a message when there is none.</summary>
    public bool SelectCardFromCurrentActiveList(int i)
    {
        if (currentActiveList is null)
        {
            ShowMessage(EditorTexts.Get("NO_LIST"));
            return false;
        }
        if (i < 0)
        {
            ShowMessage(EditorTexts.Get("START_REACHED"));
            return false;
        }
        if (i >= currentActiveList.Count)
        {
            ShowMessage(EditorTexts.Get("END_REACHED"));
            return false;
        }
        PuzzleData p = currentActiveList[i];
        if (!Visualize(p.GCardId, p.GCardTListId)) return false;
        currentViewIndex = i;
        currentViewedPuzzle = p;
        if (currentCardText is not null) currentCardText.text = EditorTexts.Format("VIEWING", i);
        UpdateStatusText();
        ViewChanged?.Invoke();
        return true;
    }

    /// <summary>Shows a puzzle by its ids, leaving the texts and the browsing position alone.</summary>
    public bool ViewPuzzle(int gId, int gListId) => Visualize(gId, gListId);

    private bool Visualize(int gId, int gListId)
    {
        CardDatabase.TileList? solution = (uint)gId < (uint)GameCards.Count
            ? GameCards[gId].GetSolutionByIndex(gListId) : null;
        if (solution is null)
        {
            ShowMessage(EditorTexts.Format("NO_RECORD", new PuzzleData(gId, gListId)));
            return false;
        }
        GameLogic.DeleteCurrentCard();
        TilePreview.HideAll();
        bool[][] grid = CardDatabase.CardDatabaseUtils.GetGrid(solution.tPositions);
        GameLogic.CreatePlayableLayout(grid);
        int w = grid.Length;
        int h = w > 0 ? grid[0].Length : 0;
        foreach (CardTile t in solution.tPositions)
            TilePreview.Show(t, w + t.xPos + 1, t.yPos, GameLogic.cardOffset);
        currentVisualizedTiles = solution.tPositions;
        Vector3 from = GameLogic.Geometry.CellCorner(0, 0), to = GameLogic.Geometry.CellCorner(2 * w + 1, h);
        Framing?.Frame(from.X, from.Z, to.X, to.Z);
        return true;
    }

    // ---- marks ----

    public void SetExportCurrentViewCard(bool val)
    {
        if (currentViewedPuzzle is null)
        {
            ShowMessage(EditorTexts.Get("NO_PUZZLE_SELECTED"));
            return;
        }
        currentViewedPuzzle.Export = val;
        UpdateStatusText();
    }

    /// <summary>Sets the mark of every puzzle of the list being browsed (the group, or what the filters left of it).</summary>
    public void SetExportCurrentFilteredSelection(bool val)
    {
        if (currentActiveList is null)
        {
            ShowMessage(EditorTexts.Get("NO_LIST"));
            return;
        }
        foreach (PuzzleData p in currentActiveList) p.Export = val;
        UpdateStatusText();
    }

    /// <summary>How many puzzles of all groups are marked.</summary>
    public int MarkedCount => Cards.Values.Sum(g => g.Count(p => p.Export));

    /// <summary>Marks were set or cleared since the reference list was read or saved.</summary>
    public bool HasUnsavedChanges => !savedMarks.SetEquals(MarkSet());

    private HashSet<(int, int)> MarkSet() => MarkedReferences().Select(p => (p.GCardId, p.GCardTListId)).ToHashSet();

    /// <summary>The marked references, group by group in the editor's order.</summary>
    public IEnumerable<PuzzleData> MarkedReferences() => Cards.Values.SelectMany(g => g).Where(p => p.Export);

    // ---- card number entry ----

    public void SelectCardNumberFromInputText()
    {
        string text = InputFieldSelectCardNumber?.text ?? "";
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            ShowMessage(EditorTexts.Get("INVALID_NUMBER"));
            return;
        }
        SelectCardFromCurrentActiveList(n);
    }

    /// <summary>An emptied entry field shows what it is for again.</summary>
    public void OnInputTextChanged(string edited)
    {
        if (edited.Length == 0 && InputPlaceholder is not null) InputPlaceholder.text = EditorTexts.Get(InputPlaceholderText);
    }

    // ---- filters ----

    public void ApplyFiltersToCurrentSelection()
    {
        if (!Cards.TryGetValue(currentViewedTCount, out List<PuzzleData>? group))
        {
            ShowMessage(EditorTexts.Get("NO_LIST"));
            return;
        }
        currentActiveList = group.Where(p => Filter.PuzzleRespectsFilters(GameCards[p.GCardId], p.GCardTListId)).ToList();
        currentViewIndex = -1;
        UpdateCountText();
        if (currentActiveList.Count == 0)
        {
            currentViewedPuzzle = null;
            GameLogic.DeleteCurrentCard();
            TilePreview.HideAll();
            if (currentCardText is not null) currentCardText.text = EditorTexts.Format("VIEWING", "-");
            UpdateStatusText();
            ShowMessage(EditorTexts.Format("NONE_PASS", currentViewedTCount));
            return;
        }
        SelectCardFromCurrentActiveList(0);
    }

    // ---- files ----

    /// <summary>Writes the marked references, group by group, as the reference list; a failed write keeps the old file.</summary>
    public bool SaveConfigToFile()
    {
        if (!PuzzleReferenceList.SaveConfigToFile(ReferenceListPath, MarkedReferences()))
        {
            ShowMessage(EditorTexts.Format("SAVE_FAILED", ReferenceListPath));
            return false;
        }
        savedMarks = MarkSet();
        ShowMessage(EditorTexts.Format("SAVED", ReferenceListPath));
        return true;
    }

    /// <summary>
    /// Writes the online puzzle set: the marked puzzles of 4 or 5 tiles in the order the reference list holds
    /// them. A failed write keeps the old file.
    /// </summary>
    public bool ExportXMLNew(string path)
    {
        var marked = new List<CardDatabase.TileList>();
        foreach (PuzzleData p in MarkedReferences())
            if (GameCards[p.GCardId].GetSolutionByIndex(p.GCardTListId) is { } solution)
                marked.Add(solution);
        int written = PuzzleExport.Write(path, marked);
        if (written < 0)
        {
            ShowMessage(EditorTexts.Format("EXPORT_FAILED", path));
            return false;
        }
        ShowMessage(EditorTexts.Format("EXPORTED", written, PuzzleExport.FewestTiles, PuzzleExport.MostTiles, path));
        return true;
    }

    // ---- for the level editor ----

    /// <summary>The group and index of the puzzle with these ids in the editor, or null.</summary>
    public static EditorPuzzleData? GetEditorInfo(int gId, int gListId)
    {
        if (myRef is null) return null;
        if (!myRef.positions.TryGetValue((gId, gListId), out EditorPuzzleData? at)) return null;
        return Array.IndexOf(GroupSizes, at.TCount) >= 0 ? at : null;
    }

    public static void ShowMessage(string message)
    {
        if (myRef is null || MessageWindowHandler.mRef is null)
        {
            Debug.LogError(message);
            return;
        }
        MessageWindowHandler.SetMessage(message, MessageWindowHandler.MessageType.Message);
    }

    private void UpdateCountText()
    {
        if (currentActiveListCountText is not null)
            currentActiveListCountText.text = EditorTexts.Format("COUNT", currentActiveList?.Count ?? 0);
    }

    private void UpdateStatusText()
    {
        if (currentCardStatus is null) return;
        currentCardStatus.text = EditorTexts.Format("STATUS", currentViewedPuzzle is null ? "-"
            : EditorTexts.Get(currentViewedPuzzle.Export ? cStatusSaved : cstatusIgnore));
    }
}
