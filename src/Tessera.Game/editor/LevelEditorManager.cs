using Tessera.Engine;

namespace Tessera;

/// <summary>
/// A development scene's component that edits the solo level list "PData" as a vertical list of rows, one per
/// level in level order. A row's puzzle is the one shown in the puzzle list editor of the same scene; no two rows
/// may share one.
/// </summary>
public sealed class LevelEditorManager : Behaviour
{
    public RectTransform? LevelContainer;
    public RectTransform? MyCanvasRect, MyLevelHolderRect;
    public PuzzleListEditor? EditorPuzzleManager;
    public GameObject? EGLevelPrefab;
    public ScrollRect? LevelScroll;
    public string filePath = "";
    public List<XMLEditorGameLevel> eLevels = new();

    /// <summary>A line about the row worked on last (its puzzle previewed, set or refused).</summary>
    public Text? StatusText;

    public EditorGameLevel? SelectedRow { get; private set; }

    /// <summary>The levels as the file holds them (read at start, or last saved).</summary>
    private List<XMLEditorGameLevel> savedLevels = new();

    /// <summary>The rows differ from the file: a level added, removed, moved or changed since it was read or saved.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            List<EditorGameLevel> rows = Rows;
            if (rows.Count != savedLevels.Count) return true;
            for (int i = 0; i < rows.Count; i++)
                if (!rows[i].exportableData.SameAs(savedLevels[i])) return true;
            return false;
        }
    }


    protected override void Start()
    {
        filePath = Path.Combine(Application.dataPath, LevelListFile.FileName);
        // The rows name their puzzles by their place in the puzzle list: they wait for it.
        if (EditorPuzzleManager is { CardsReady: false } puzzles) puzzles.CardsLoaded += LoadFromConfig;
        else LoadFromConfig();
    }

    /// <summary>The rows in level order.</summary>
    public List<EditorGameLevel> Rows
    {
        get
        {
            var rows = new List<EditorGameLevel>();
            if (LevelContainer is null) return rows;
            for (int i = 0; i < LevelContainer.childCount; i++)
                if (LevelContainer.GetChild(i).gameObject.GetComponent<EditorGameLevel>() is { } row)
                    rows.Add(row);
            return rows;
        }
    }

    public void LoadFromConfig()
    {
        if (!File.Exists(filePath))
        {
            PuzzleListEditor.ShowMessage(EditorTexts.Get("NO_LEVELS_FILE"));
            return;
        }
        LevelListContent content = LevelListFile.Read(filePath);
        if (content.Problems.Count > 0)
        {
            PuzzleListEditor.ShowMessage(EditorTexts.Get("NO_LEVELS_FILE") + "\n" + content.Problems[0]);
            return;
        }
        eLevels = content.Levels;
        savedLevels = eLevels.Select(l => l.Copy()).ToList();
        foreach (EditorGameLevel row in Rows)
            RemoveRow(row);
        Select(null);
        foreach (XMLEditorGameLevel level in eLevels)
            InsertNew(level, -1);
    }

    /// <summary>Writes the rows' levels in list order; a failed write keeps the old file and says so.</summary>
    public bool SaveConfigToFile()
    {
        eLevels = Rows.Select(r => r.exportableData.Copy()).ToList();
        if (!LevelListFile.Write(filePath, eLevels))
        {
            PuzzleListEditor.ShowMessage(EditorTexts.Format("SAVE_FAILED", filePath));
            return false;
        }
        savedLevels = eLevels.Select(l => l.Copy()).ToList();
        PuzzleListEditor.ShowMessage(EditorTexts.Format("LEVELS_SAVED", filePath));
        return true;
    }

    /// <summary>Appends a row with the template's own settings and no puzzle.</summary>
    public EditorGameLevel? OnAppendNew()
    {
        EditorGameLevel? row = InsertNew();
        if (row is null) return null;
        row.SetPuzzle(null);
        Select(row);
        ScrollTo(row);
        return row;
    }

    /// <summary>A row with the template's default data, appended.</summary>
    public EditorGameLevel? InsertNew()
    {
        EditorGameLevel? row = NewRow(-1);
        UpdateVisualList();
        return row;
    }

    /// <summary>A row right below <paramref name="below"/>, with a copy of its settings and no puzzle.</summary>
    public EditorGameLevel? InsertNew(EditorGameLevel below)
    {
        XMLEditorGameLevel copy = below.exportableData.Copy();
        copy.GameCardId = copy.GameCardSolutionId = -1;
        EditorGameLevel? row = InsertNew(copy, below.transform.GetSiblingIndex() + 1);
        row?.SetPuzzle(null);
        Select(row);
        return row;
    }

    /// <summary>A row for the level, at position index (or last for a negative index).</summary>
    public EditorGameLevel? InsertNew(XMLEditorGameLevel data, int index)
    {
        EditorGameLevel? row = NewRow(index);
        if (row is null) return null;
        row.Init(data, this);
        row.SetPuzzle(new PuzzleData(data.GameCardId, data.GameCardSolutionId));
        UpdateVisualList();
        return row;
    }

    private EditorGameLevel? NewRow(int index)
    {
        if (EGLevelPrefab is null || LevelContainer is null) return null;
        GameObject copy = GameObject.Instantiate(EGLevelPrefab, LevelContainer);
        copy.name = "Level";
        if (!copy.activeSelf) copy.SetActive(true);
        if (copy.GetComponent<UIVisible>() is { } visibility) visibility.canvasRect = MyCanvasRect;
        if (index >= 0) copy.transform.SetSiblingIndex(index);
        EditorGameLevel row = copy.GetComponent<EditorGameLevel>()!;
        row.Handler = this;
        return row;
    }

    public void Delete(EditorGameLevel row)
    {
        if (SelectedRow == row) Select(null);
        RemoveRow(row);
        UpdateVisualList();
    }

    private static void RemoveRow(EditorGameLevel row)
    {
        row.gameObject.SetActive(false);
        row.transform.SetParent(null, false);
        GameObject.Destroy(row.gameObject);
    }

    public void UpdateVisualList()
    {
        foreach (EditorGameLevel row in Rows) row.UpdateInfo();
    }

    /// <summary>Gives the row the puzzle the puzzle list editor shows, unless another row has it already.</summary>
    public void AddCurrentPuzzleToGameLevel(EditorGameLevel row)
    {
        Select(row);
        PuzzleData? current = EditorPuzzleManager?.currentViewedPuzzle;
        if (current is null)
        {
            PuzzleListEditor.ShowMessage(EditorTexts.Get("NO_PUZZLE_SELECTED"));
            return;
        }
        int at = HasPuzzleInList(current);
        if (at >= 0)
        {
            PuzzleListEditor.ShowMessage(EditorTexts.Format("ALREADY_USED", at));
            return;
        }
        row.SetPuzzle(current);
        SetStatus(EditorTexts.Format("PLAYS", row.transform.GetSiblingIndex(), current));
    }

    /// <summary>The position of the first row with the puzzle's card and solution ids, −1 if none or for null.</summary>
    public int HasPuzzleInList(PuzzleData? pData)
    {
        if (pData is null) return -1;
        List<EditorGameLevel> rows = Rows;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].HasPuzzleData(pData))
                return i;
        return -1;
    }

    public void WatchGameLevel(EditorGameLevel row)
    {
        Select(row);
        if (row.exportableData.GameCardId < 0)
        {
            PuzzleListEditor.ShowMessage(EditorTexts.Get("LEVEL_NO_PUZZLE"));
            return;
        }
        if (EditorPuzzleManager?.ViewPuzzle(row.exportableData.GameCardId, row.exportableData.GameCardSolutionId) == true)
            SetStatus(EditorTexts.Format("PREVIEWING", row.transform.GetSiblingIndex(),
                new PuzzleData(row.exportableData.GameCardId, row.exportableData.GameCardSolutionId)));
    }

    private void Select(EditorGameLevel? row)
    {
        SelectedRow?.SetSelected(false);
        SelectedRow = row;
        row?.SetSelected(true);
    }

    private void SetStatus(string text)
    {
        if (StatusText is not null) StatusText.text = text;
    }

    /// <summary>Scrolls the list so that the row is in view (the list's end for the last row).</summary>
    private void ScrollTo(EditorGameLevel row)
    {
        if (LevelScroll is null || LevelContainer is null) return;
        // The list is laid out at the end of the frame; the new row must have its place now.
        LevelContainer.GetComponent<ContentSizeFitter>()?.Fit();
        LevelContainer.GetComponent<VerticalLayoutGroup>()?.Arrange();
        int count = LevelContainer.childCount;
        int at = row.transform.GetSiblingIndex();
        LevelScroll.verticalNormalizedPosition = count <= 1 ? 1f : 1f - at / (float)(count - 1);
    }
}
