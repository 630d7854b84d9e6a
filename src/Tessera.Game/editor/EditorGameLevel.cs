/*
 * Keeps one level's settings in exportableData and mirrors them in a row of controls. Awake
 * connects the controls, and from then on an edit goes straight into exportableData, which
 * LevelEditorManager copies when it saves, so there is no separate apply step. A loaded or
 * duplicated level arrives through Init, while an appended row keeps the defaults that Awake fills
 * in. The row's buttons only forward to Handler, which calls back with SetPuzzle, UpdateInfo or
 * SetSelected. Code that changes the card ids must also refresh the puzzle text and the
 * background, as SetPuzzle does.
 */
using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// One row of the level list editor: a level's settings in toggles and number fields, and the puzzle it plays,
/// picked in the puzzle list editor. The background is red while the row has no puzzle, green once it has one.
/// </summary>
public sealed class EditorGameLevel : Behaviour
{
    public XMLEditorGameLevel exportableData = new();
    /// <summary>
    /// Receives the row's button clicks; while it is null they do nothing.
    /// </summary>
    public LevelEditorManager? Handler;

    public Toggle? RotateToggle, FlipToggle;
    public InputField? GemField, MaxTimeField, Stage2Field, Stage3Field;
    public Image? Background;
    public Text? Index, PuzzleID;
    public Button? SetPuzzleButton, WatchButton, InsertButton, DeleteButton;

    /// <summary>Shown while this row is the one last worked on.</summary>
    public GameObject? SelectionMark;

    public Color NoPuzzleColor = new(0.55f, 0.16f, 0.14f, 1f);
    public Color PuzzleColor = new(0.16f, 0.42f, 0.22f, 1f);

    /// <summary>The settings a new row starts with (a template's own default data).</summary>
    public bool DefaultRotate, DefaultFlip;
    public int DefaultGem = 1, DefaultMaxTime = 60;

    /// <summary>
    /// Set by Init so that an Awake running later does not replace the level's data with the
    /// defaults.
    /// </summary>
    public bool init;

    protected override void Awake()
    {
        // The listeners are attached before the init test, because a row already filled by Init
        // must react to edits too.
        RotateToggle?.onValueChanged.AddListener(OnRotateChanged);
        FlipToggle?.onValueChanged.AddListener(OnFlipChanged);
        GemField?.onValueChanged.AddListener(OnGemRewardedChanged);
        MaxTimeField?.onValueChanged.AddListener(OnMaxCompletionChanged);
        Stage2Field?.onValueChanged.AddListener(OnStage2TimeChanged);
        Stage3Field?.onValueChanged.AddListener(OnStage3TimeChanged);
        SetPuzzleButton?.onClick.AddListener(AddCurrentPuzzle);
        WatchButton?.onClick.AddListener(WatchPuzzle);
        InsertButton?.onClick.AddListener(InsertNewPuzzle);
        DeleteButton?.onClick.AddListener(Delete);
        if (init) return;
        RotateToggle?.SetIsOnWithoutNotify(DefaultRotate);
        FlipToggle?.SetIsOnWithoutNotify(DefaultFlip);
        GemField?.SetTextWithoutNotify(Text(DefaultGem));
        MaxTimeField?.SetTextWithoutNotify(Text(DefaultMaxTime));
        Stage2Field?.SetTextWithoutNotify(Text(0));
        Stage3Field?.SetTextWithoutNotify(Text(0));
        // Read back from the controls so that data and display agree, with the default standing in
        // for a missing control. The stage times are left out and stay 0, as their fields show.
        // The ids must be −1, since 0 is a valid record index.
        exportableData = new XMLEditorGameLevel
        {
            CanRotate = RotateToggle?.isOn ?? DefaultRotate,
            CanFlip = FlipToggle?.isOn ?? DefaultFlip,
            GemRewarded = Number(GemField, DefaultGem),
            MaxCompletionTime = Number(MaxTimeField, DefaultMaxTime),
            GameCardId = -1,
            GameCardSolutionId = -1,
        };
        SetBackground();
    }

    /// <summary>Shows the level's values in the controls and takes them over.</summary>
    public void Init(XMLEditorGameLevel data, LevelEditorManager handler)
    {
        init = true;
        Handler = handler;
        // Set without notifying, so the listeners do not write the new values into the old
        // exportableData, which is replaced below.
        RotateToggle?.SetIsOnWithoutNotify(data.CanRotate);
        FlipToggle?.SetIsOnWithoutNotify(data.CanFlip);
        GemField?.SetTextWithoutNotify(Text(data.GemRewarded));
        MaxTimeField?.SetTextWithoutNotify(Text(data.MaxCompletionTime));
        Stage2Field?.SetTextWithoutNotify(Text(data.Stage2TimeThreshold));
        Stage3Field?.SetTextWithoutNotify(Text(data.Stage3TimeThreshold));
        // A copy keeps edits in this row away from the caller's object. It has to be in place
        // before the calls below, which read the ids from it.
        exportableData = data.Copy();
        ShowPuzzleId();
        SetBackground();
        UpdateInfo();
    }

    /// <summary>Shows the row's position in the list.</summary>
    public void UpdateInfo()
    {
        if (Index is not null) Index.text = EditorTexts.Format("LVL", transform.GetSiblingIndex());
    }

    public void OnRotateChanged(bool value) => exportableData.CanRotate = value;

    public void OnFlipChanged(bool value) => exportableData.CanFlip = value;

    /// <summary>
    /// The field is passed by reference, so Take writes into exportableData itself. If the text
    /// goes from "45" to "4" to empty, the value ends as 4.
    /// </summary>
    public void OnGemRewardedChanged(string text) => Take(text, ref exportableData.GemRewarded);

    public void OnMaxCompletionChanged(string text) => Take(text, ref exportableData.MaxCompletionTime);

    public void OnStage2TimeChanged(string text) => Take(text, ref exportableData.Stage2TimeThreshold);

    public void OnStage3TimeChanged(string text) => Take(text, ref exportableData.Stage3TimeThreshold);

    /// <summary>
    /// Both ids must match, as one card can have several solutions. The manager uses this to refuse
    /// a puzzle that another row already plays.
    /// </summary>
    public bool HasPuzzleData(PuzzleData? pData) => pData is not null && exportableData.GameCardId == pData.GCardId &&
                                                   exportableData.GameCardSolutionId == pData.GCardTListId;

    /// <summary>Takes the puzzle's ids, or clears them to −1 for null.</summary>
    public void SetPuzzle(PuzzleData? pData)
    {
        exportableData.GameCardId = pData?.GCardId ?? -1;
        exportableData.GameCardSolutionId = pData?.GCardTListId ?? -1;
        ShowPuzzleId();
        SetBackground();
    }

    /// <summary>
    /// Only the card id decides; 0 counts as a puzzle because record indices start there.
    /// </summary>
    public bool HasPuzzle => exportableData.GameCardId >= 0;

    /// <summary>
    /// The manager takes the puzzle shown in the puzzle list editor and calls SetPuzzle on this
    /// row, unless none is shown or a row already has it.
    /// </summary>
    public void AddCurrentPuzzle() => Handler?.AddCurrentPuzzleToGameLevel(this);

    public void InsertNewPuzzle() => Handler?.InsertNew(this);

    public void WatchPuzzle() => Handler?.WatchGameLevel(this);

    public void Delete() => Handler?.Delete(this);

    public void SetSelected(bool selected) => SelectionMark?.SetActive(selected);

    private void ShowPuzzleId()
    {
        if (PuzzleID is null) return;
        // The lookup is made only with a puzzle set. A null result then means the puzzle list
        // editor does not know the ids, so the card id is shown as unknown instead of "no puzzle".
        PuzzleListEditor.EditorPuzzleData? at = HasPuzzle
            ? PuzzleListEditor.GetEditorInfo(exportableData.GameCardId, exportableData.GameCardSolutionId)
            : null;
        PuzzleID.text = at is not null ? EditorTexts.Format("PUZZLE_ID", at.TCount, at.cardIndex)
            : HasPuzzle ? EditorTexts.Format("UNKNOWN_CARD", exportableData.GameCardId) : EditorTexts.Get("NO_PUZZLE");
    }

    private void SetBackground()
    {
        if (Background is not null) Background.color = HasPuzzle ? PuzzleColor : NoPuzzleColor;
    }

    /// <summary>A field's text that is a whole number replaces the value; an empty or other text leaves it.</summary>
    private static void Take(string text, ref int value)
    {
        // Surrounding spaces and a leading sign are accepted, so " 45 " gives 45; a number too
        // large for an int fails to parse and leaves the value.
        if (text.Length > 0 && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            value = n;
    }

    /// <summary>
    /// A missing field has null text, which fails to parse and so gives the fallback; "0" parses
    /// and gives 0.
    /// </summary>
    private static int Number(InputField? field, int fallback) =>
        int.TryParse(field?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : fallback;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
