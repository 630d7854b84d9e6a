/*
 * Connects the scene's controls to a CardTreeGenerator without doing any generating or loading
 * itself. The button handlers store values and raise request flags on the generator, setting the
 * value before the flag that depends on it. In the other direction, Update polls the running state
 * and progress, LateUpdate describes the loaded cards, and OnFinished reports the outcome through
 * an event. OnGenerate checks the folder and may ask first; the private Start overload then
 * creates the folder and requests the run. Without a Generator the handlers do nothing.
 */
using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The card generator's controls in its development scene: Generate (on a worker thread, with its progress on
/// screen and a cancel button) into a folder the designer names, and the viewer's Load, ViewCard, Next and
/// Previous. Writing into the game's own content folder needs a yes to a question first.
/// </summary>
public sealed class GeneratorViewer : Behaviour
{
    public CardTreeGenerator? Generator;
    public InputField? OutputFolderField;
    public InputField? CardNumberField;
    public Text? SettingsText, ProgressText, ViewerText;
    public Button? GenerateButton, CancelButton;

    /// <summary>
    /// The running state at the last change, so Update touches the buttons only when it flips. It
    /// starts false, which matches ShowIdle.
    /// </summary>
    private bool wasGenerating;

    protected override void Start()
    {
        if (Generator is null) return;
        Generator.GenerationFinished += OnFinished;
        if (SettingsText is not null) SettingsText.text = DescribeSettings(Generator);
        ShowIdle();
    }

    protected override void OnDestroy()
    {
        // Pairs with the subscription in Start; otherwise the generator would keep a reference to
        // this viewer and call it after its destruction.
        if (Generator is not null) Generator.GenerationFinished -= OnFinished;
    }

    protected override void Update()
    {
        if (Generator is null) return;
        // Read once, so the comparison, the buttons and the progress line work from the same value
        // within a frame.
        bool generating = Generator.IsGenerating;
        if (generating != wasGenerating)
        {
            wasGenerating = generating;
            if (GenerateButton is not null) GenerateButton.interactable = !generating;
            if (CancelButton is not null) CancelButton.interactable = generating;
        }
        // Nothing is written before the first progress exists, so the "starting" text stays until
        // then. Once the run is over this stops writing and leaves the result line from OnFinished
        // in place.
        if (generating && ProgressText is not null && Generator.LatestProgress is { } p)
            ProgressText.text = Describe(p, Generator.LatestPass, Generator.RunningPasses);
    }

    /// <summary>The settings the generator runs with, as the designer reads them.</summary>
    public static string DescribeSettings(CardTreeGenerator g)
    {
        GeneratorSettings s = g.CurrentSettings();
        // NoThinning is a marker and not a percentage, so it gets its own text, while a value of
        // 60 reads "60 %". With production settings the passes and seed come from
        // GenerationPasses, and the generator's own fields are not shown.
        return EditorTexts.Format("SETTINGS", s.Tiles.Length, s.MaxSize, s.MaxTile, s.MaxSpecialTiles, s.MaxEasyTiles,
            s.MinAreaPercentage == GeneratorSettings.NoThinning ? EditorTexts.Get("THINNING_OFF") : s.MinAreaPercentage + " %",
            g.UseProductionSettings ? GenerationPasses.ProductionPasses : g.passes,
            g.UseProductionSettings ? GenerationPasses.ProductionSeed : g.seed);
    }

    /// <summary>
    /// The pass counts from 0 and is shown from 1, so pass 0 of 3 is passed on as 1 and 3. An
    /// elapsed time of 12.34 seconds becomes "12.3".
    /// </summary>
    public static string Describe(GenerationProgress p, int pass, int passes) => EditorTexts.Format("PROGRESS",
        pass + 1, passes, p.PuzzlesFound, p.Depth, p.RootsDone, p.RootsTotal,
        p.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture));

    /// <summary>Starts a generation into the named folder; over the content folder only after a yes.</summary>
    public void OnGenerate()
    {
        if (Generator is null || Generator.IsGenerating) return;
        string folder = (OutputFolderField?.text ?? "").Trim();
        if (folder.Length == 0)
        {
            PuzzleListEditor.ShowMessage(EditorTexts.Get("NAME_FOLDER"));
            return;
        }
        // A relative folder is resolved against the current directory once, so the comparison, the
        // question and the written path refer to the same place.
        string full = Path.GetFullPath(folder);
        string target = Path.Combine(full, CardDatabase.FileName);
        if (SameFolder(full, Application.dataPath))
        {
            MessageWindowHandler.SetMessage(EditorTexts.Format("REPLACE_CONTENT", target),
                MessageWindowHandler.MessageType.Warning,
                MessageWindowHandler.InteractionType.TrueFalseButton, yes =>
                {
                    // Runs when the question is answered, after OnGenerate has returned. It uses
                    // the paths captured when the question was asked, so later edits of the folder
                    // field have no effect; a no starts nothing.
                    if (yes) Start(full, target);
                });
            return;
        }
        Start(full, target);
    }

    private void Start(string folder, string target)
    {
        try
        {
            // An existing folder is accepted as it is. If creation fails with one of the
            // exceptions below, the designer sees the reason and no run is requested.
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            PuzzleListEditor.ShowMessage(EditorTexts.Format("FOLDER_FAILED", folder, e.Message));
            return;
        }
        // The path is set before the Generate flag, so a run that reacts to the flag finds its
        // target.
        Generator!.OutputPath = target;
        Generator.Generate = true;
        if (ProgressText is not null) ProgressText.text = EditorTexts.Get("STARTING");
    }

    public void OnCancel()
    {
        // Requested only during a run, so a click while idle leaves no cancel request behind.
        if (Generator is not null && Generator.IsGenerating) Generator.Cancel = true;
    }

    public void OnLoad()
    {
        if (Generator is null) return;
        Generator.Load = true;
        // A negative value means no card is on view, so LateUpdate reports the number of loaded
        // cards.
        Generator.LastVisualized = -1;
    }

    public void OnView()
    {
        if (Generator is null) return;
        // Text that is not a whole number is refused here, and the generator keeps its previous
        // card number.
        if (!int.TryParse(CardNumberField?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            PuzzleListEditor.ShowMessage(EditorTexts.Get("INVALID_NUMBER"));
            return;
        }
        Generator.CardToVisualize = n;
        Generator.ViewCard = true;
    }

    public void OnNext()
    {
        if (Generator is not null) Generator.Next = true;
    }

    public void OnPrevious()
    {
        if (Generator is not null) Generator.Previous = true;
    }

    /// <summary>Shows what the viewer holds; called by the generator's scene every frame after it has reacted.</summary>
    protected override void LateUpdate()
    {
        if (Generator is null || ViewerText is null) return;
        int loaded = Generator.internal_GameCards.Count;
        // Three cases: nothing loaded gives "NO_DB"; 500 cards with LastVisualized −1 gives
        // "LOADED" with 500; LastVisualized 7 gives that card's number with its solution and tile
        // counts.
        ViewerText.text = loaded == 0 ? EditorTexts.Get("NO_DB")
            : Generator.LastVisualized < 0 ? EditorTexts.Format("LOADED", loaded)
            : EditorTexts.Format("VIEWING_PUZZLE", Generator.LastVisualized, Generator.SolutionCount,
                Generator.VisualizedTiles.Count);
    }

    private void OnFinished(CardTreeGenerator.Outcome outcome, string why)
    {
        string path = Generator?.TargetPath ?? "";
        GenerationResult r = Generator?.LastResult ?? default;
        // The reason is used only in the last case, which takes every outcome not named above it.
        string line = outcome switch
        {
            CardTreeGenerator.Outcome.Written => EditorTexts.Format("WRITTEN",
                r.GenerationTime.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture), r.PuzzlesKept, path),
            CardTreeGenerator.Outcome.Cancelled => EditorTexts.Format("CANCELLED", path),
            CardTreeGenerator.Outcome.WriteFailed => EditorTexts.Format("WRITE_FAILED", path),
            _ => EditorTexts.Format("FAILED", why),
        };
        if (ProgressText is not null) ProgressText.text = line;
        // Only a written result counts as success; a cancelled run is announced as a warning, like
        // a failed one.
        MessageWindowHandler.SetMessage(line, outcome == CardTreeGenerator.Outcome.Written
            ? MessageWindowHandler.MessageType.Success : MessageWindowHandler.MessageType.Warning);
    }

    private void ShowIdle()
    {
        if (ProgressText is not null) ProgressText.text = EditorTexts.Get("NOT_GENERATING");
        // Set here because Update changes the buttons only when the running state flips, which has
        // not happened yet at the start.
        if (CancelButton is not null) CancelButton.interactable = false;
    }

    /// <summary>
    /// Both paths are made absolute and lose a trailing separator, so "/game/data/" and
    /// "/game/data" count as the same folder.
    /// </summary>
    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)),
            Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);
}
