using System.Collections;
using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The level list of the solo campaign: a long scrolling column of level buttons. Levels are played in order:
/// the first unplayed one is unlocked and pulses, later ones are locked, played ones show their best gems.
/// The saved stages are read once per run; later shows only centre the list on the newest unlocked level.
/// The buttons are not made at start-up, where the title screen would wait for them: the level files are read on
/// a worker and the buttons made a few per frame behind the title screen, and whatever needs the list before it is
/// complete (showing it, counting levels) completes it at once.
/// </summary>
public sealed class LevelManager : IScreen, ILevelStageCounters
{
    /// <summary>Copied once per level when the list is built; removed afterwards.</summary>
    public GameLevelButton? ButtonTemplate;
    public RectTransform? MainCanvas;

    /// <summary>The campaign achievements, told about every solved level.</summary>
    public SinglePlayerLevelCompletion? SinglePlayerAchievements;
    public ScrollRect? LevelListScrollRect;
    public RectTransform? LevelListContainer;

    /// <summary>Earned-gem picture and level number colour per gem kind.</summary>
    public Sprite[] gemSprites = Array.Empty<Sprite>();
    public Color[] colors = Array.Empty<Color>();
    public Sprite? disabledGem;

    public GameLevelButton? CurrentActivePuzzleButton;

    /// <summary>Every level can be played (a development switch, also the launch option --unlock-all).</summary>
    public bool DebugUnlockAll;

    /// <summary>Build the list from the level files when shown instead of using the buttons already there.</summary>
    public bool BuildPuzzleList;

    /// <summary>Where the level files are read from: the content folder unless set.</summary>
    public string? DataPath;

    /// <summary>Seconds the list must have rested before moving it plays the swipe sound again.</summary>
    public float SwipeSoundPause = 0.3f;

    /// <summary>Where the list would be: says which content file is damaged when the campaign has no level.</summary>
    public Text? DamageText;

    /// <summary>What keeps the campaign without levels, or null when it has some.</summary>
    public ContentProblem? Damage { get; private set; }

    /// <summary>Buttons made per frame while the list is prepared in the background.</summary>
    public int ButtonsPerFrame = 12;

    /// <summary>The buttons are complete and filled in from the saved stages.</summary>
    public bool isInit;
    public int lastActivated;
    public float CanvasHeight;
    public float anchorOffset;

    private readonly List<GameLevelButton> buttons = new();
    private float lastListMove = float.NegativeInfinity;
    private Task<(List<SoloPlayPuzzle> Levels, List<string> Errors)>? reading;
    private List<SoloPlayPuzzle>? levels;
    private int made;

    /// <summary>The level buttons in level order.</summary>
    public IReadOnlyList<GameLevelButton> Buttons
    {
        get
        {
            EnsureList();
            CollectButtons();
            return buttons;
        }
    }

    public override void OnAwake()
    {
        if (BuildPuzzleList || isInit) return;
        if (LevelListContainer is not null) anchorOffset = LevelListContainer.anchoredPosition.Y;
        if (ButtonTemplate is null || Game.instance is not { } game)
        {
            EnsureList();
            return;
        }
        string folder = DataPath ?? Application.dataPath;
        reading = Task.Run(() => LevelListFile.ReadSinglePlayerLevels(folder));
        game.StartRoutine(PrepareInBackground());
    }

    /// <summary>Completes the list now if it is not yet: every button made and filled in from the saved stages.</summary>
    public void EnsureList()
    {
        if (isInit || BuildPuzzleList) return;
        isInit = true;
        if (ButtonTemplate is not null && LevelListContainer is not null)
        {
            MakeButtons(int.MaxValue);
            FinishButtons();
        }
        InitSoloPlayPuzzleList();
    }

    /// <summary>After the first frame, a few buttons a frame once the level files are read; then the rest at once.</summary>
    private IEnumerator PrepareInBackground()
    {
        yield return null;
        while (!isInit && reading is { IsCompleted: false }) yield return null;
        while (!isInit && ButtonTemplate is not null && LevelListContainer is not null && !MakeButtons(ButtonsPerFrame))
            yield return null;
        EnsureList();
    }

    public override void Show()
    {
        base.Show();
        LevelListScrollRect?.StopMovement();
        OnShow();
    }

    public override void Return()
    {
        StopAllRoutines();
        CurrentActivePuzzleButton = null;
        base.Return();
    }

    public override void OnClick(string _id) => Game.PlaySound(SoundType.button);

    /// <summary>Bound to the list's movement: one swipe sound each time the list starts to move.</summary>
    public void OnListMoved()
    {
        float now = Time.realtimeSinceStartup;
        bool wasResting = now - lastListMove > SwipeSoundPause;
        lastListMove = now;
        if (!wasResting) return;
        Game.StopSounds();
        Game.PlaySound(SoundType.lvlSelectionSwipe);
    }

    /// <summary>Plays the level of <paramref name="caller"/> unless it is locked.</summary>
    public void LoadPuzzle(GameLevelButton caller)
    {
        if (!caller.isUnlocked) return;
        CurrentActivePuzzleButton = caller;
        caller.PuzzleRef?.ResetPuzzle();
        Game.SetNextScreen(ScreenID.PlaySoloLevel);
    }

    /// <summary>After a solved level: the next level becomes current and, if it was locked, unlocked and pulsing.</summary>
    public void EnableNextPuzzle()
    {
        CurrentActivePuzzleButton?.Pulse(false);
        CurrentActivePuzzleButton = GetNextPuzzleButton(CurrentActivePuzzleButton);
        var next = CurrentActivePuzzleButton;
        if (next is null || next.isUnlocked) return;
        lastActivated = next.Id;
        next.UpdateInfo(Math.Max(0, next.cStage), true);
        next.Pulse(true);
    }

    /// <summary>The button of the level after <paramref name="b"/>; none after the last level.</summary>
    public GameLevelButton? GetNextPuzzleButton(GameLevelButton? b)
    {
        if (b is null) return null;
        EnsureList();
        CollectButtons();
        int next = b.Id + 1;
        return next > 0 && next < buttons.Count ? buttons[next] : null;
    }

    // ---- counters for the campaign achievements ----

    /// <summary>How many levels give gems of kind <paramref name="stage"/>.</summary>
    public int GetRangeOfLevelStage(int stage) => CountLevels(stage, 0, any: true);

    /// <summary>How many levels of gem kind <paramref name="stage"/> have been completed.</summary>
    public int GetNumberOfLevelsCompleted(int stage) => CountLevels(stage, 1, any: false);

    /// <summary>How many levels of gem kind <paramref name="stage"/> have been completed with three gems.</summary>
    public int GetNumberOfPerfectLevels(int stage) => CountLevels(stage, 3, any: false);

    private int CountLevels(int kind, int minStage, bool any)
    {
        EnsureList();
        CollectButtons();
        int n = 0;
        foreach (var b in buttons)
            if (b.PuzzleRef is { } p && p.GemRewardType == kind && (any || b.cStage >= minStage))
                n++;
        return n;
    }

    // ---- building and initialising ----

    /// <summary>Unlocks and fills in the buttons from the saved stages: completed levels, then the next one pulsing.</summary>
    public void InitSoloPlayPuzzleList()
    {
        List<int> saved = GameState.SinglePlayerCompletePuzzles;
        int n = saved.Count;
        CollectButtons();
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            b.UpdateInfo(0, false);
            b.Pulse(false);
            b.SetBestTime(GameState.GetLevelBestTime(i) ?? -1f);
            if (i < n) b.UpdateInfo(Math.Clamp(saved[i], 0, 3), true);
            else if (i == n)
            {
                b.UpdateInfo(0, true);
                b.Pulse(true);
            }
            else if (DebugUnlockAll) b.UpdateInfo(0, true);
        }
        lastActivated = n;
    }

    protected override void OnEnable()
    {
        if (isInit) CollectButtons();
    }

    private void OnShow()
    {
        if (BuildPuzzleList)
        {
            BuildSoloPlayPuzzleList();
            return;
        }
        EnsureList();
        Levels();
        ContentDamage.Show(DamageText, Damage);
        CanvasHeight = MainCanvas?.Size.Y ?? 0f;
        CenterButtonList(lastActivated + 1);
        // The keys start on the level to play next.
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].GetComponentInChildren<Button>(true) is { } b) b.navigationDefault = i == lastActivated;
    }

    /// <summary>Scrolls the list so that child <paramref name="childPos"/> comes into view.</summary>
    public void CenterButtonList(int childPos)
    {
        if (LevelListContainer is null || LevelListScrollRect is null || LevelListContainer.childCount == 0) return;
        childPos = Math.Clamp(childPos, 0, LevelListContainer.childCount - 1);
        var child = (RectTransform)LevelListContainer.GetChild(childPos);
        float H = LevelListContainer.Size.Y;
        float y = child.anchoredPosition.Y;
        float A = CanvasHeight;
        float C = anchorOffset;
        float h = child.Size.Y;
        float denominator = H - A - C;
        if (H <= 0f || A <= 0f || MathF.Abs(denominator) < 1e-3f) return;
        float b = -y / denominator;
        lastListMove = Time.realtimeSinceStartup; // moved by the screen, not the player: no swipe sound
        LevelListScrollRect.verticalNormalizedPosition = Mathf.Clamp01(A / H * 0.5f + (1f - b - b / A) + h / H);
    }

    /// <summary>
    /// Builds one button per level of the level list "PData" (with its puzzles from "GCARDS"), all unlocked and
    /// without gems, then removes the template. A level whose gem kind has no picture takes the nearest kind's.
    /// </summary>
    public void BuildSoloPlayPuzzleList()
    {
        if (ButtonTemplate is null || LevelListContainer is null)
        {
            Debug.LogError("LevelManager: no button template or list container to build the level list in");
            return;
        }
        MakeButtons(int.MaxValue);
        FinishButtons();
    }

    /// <summary>Makes up to <paramref name="count"/> more buttons; true when every level has its button.</summary>
    private bool MakeButtons(int count)
    {
        List<SoloPlayPuzzle> all = Levels();
        for (int end = (int)Math.Min(all.Count, (long)made + count); made < end; made++)
        {
            int i = made;
            SoloPlayPuzzle level = all[i];
            int kind = GemKindIndex(level.GemRewardType, i);
            var copy = GameObject.Instantiate(ButtonTemplate!, LevelListContainer);
            copy.gameObject.name = string.Format(CultureInfo.InvariantCulture, "Button Level: {0}", i);
            copy.gameObject.SetActive(true);
            copy.Init(level, Pick(gemSprites, kind)!, colors.Length > 0 ? colors[Math.Min(kind, colors.Length - 1)] : Color.white,
                i, 0, true);
        }
        return made >= all.Count;
    }

    /// <summary>Removes the template and lays out the made buttons.</summary>
    private void FinishButtons()
    {
        if (ButtonTemplate is not null) GameObject.DestroyImmediate(ButtonTemplate.gameObject);
        ButtonTemplate = null;
        buttons.Clear();
        CollectButtons();
        LevelListContainer?.GetComponent<LevelVerticalLayout>()?.Arrange();
    }

    /// <summary>The levels of the level files: the worker's reading when one was started, else read now; errors are logged here.</summary>
    private List<SoloPlayPuzzle> Levels()
    {
        if (levels is not null) return levels;
        var (read, errors) = reading?.GetAwaiter().GetResult()
            ?? LevelListFile.ReadSinglePlayerLevels(DataPath ?? Application.dataPath);
        reading = null;
        foreach (string error in errors)
            Debug.LogError(error);
        Damage = read.Count > 0 ? null
            : ContentDamage.First(errors, DataPath ?? Application.dataPath, LevelListFile.FileName, "the level list holds no level");
        NameLevels(read);
        return levels = read;
    }

    /// <summary>Gives every level its id, C and its tile count and its number among the levels of that count.</summary>
    private static void NameLevels(List<SoloPlayPuzzle> read)
    {
        var counts = new Dictionary<int, int>();
        foreach (SoloPlayPuzzle level in read)
        {
            int size = level.OriginalSolutionTiles.Length;
            int number = counts[size] = counts.GetValueOrDefault(size) + 1;
            level.Mode = PlayMode.Campaign;
            level.Id = size is >= PuzzleId.SmallestSize and <= PuzzleId.LargestSize ? PuzzleId.Campaign(size, number) : null;
        }
    }

    /// <summary>The campaign's levels in order (read now if they are not yet).</summary>
    public IReadOnlyList<SoloPlayPuzzle> AllLevels => Levels();

    /// <summary>The index in the campaign of the level an id names, or −1.</summary>
    public int IndexOf(PuzzleId id)
    {
        List<SoloPlayPuzzle> all = Levels();
        for (int i = 0; i < all.Count; i++)
            if (all[i].Id == id) return i;
        return -1;
    }

    /// <summary>Plays level <paramref name="index"/> as if its button had been pressed; false when it is locked or there is none.</summary>
    public bool PlayLevel(int index)
    {
        if (index < 0 || index >= Buttons.Count || !Buttons[index].isUnlocked) return false;
        LoadPuzzle(Buttons[index]);
        return true;
    }

    private int GemKindIndex(int kind, int level)
    {
        int count = Math.Max(gemSprites.Length, 1);
        if (kind >= 0 && kind < count) return kind;
        Debug.LogWarning("LevelManager: level " + (level + 1) + " has gem kind " + (kind + 1) + "; shown as the nearest kind");
        return Math.Clamp(kind, 0, count - 1);
    }

    private static T? Pick<T>(T[] items, int i) where T : class => items.Length == 0 ? null : items[Math.Min(i, items.Length - 1)];

    /// <summary>The buttons in child order, gathered again when the list has changed.</summary>
    private void CollectButtons()
    {
        if (LevelListContainer is null) return;
        if (buttons.Count == LevelListContainer.childCount && (buttons.Count == 0 || !buttons[0].IsDestroyed)) return;
        buttons.Clear();
        for (int i = 0; i < LevelListContainer.childCount; i++)
            if (LevelListContainer.GetChild(i).gameObject.GetComponent<GameLevelButton>() is { } b)
                buttons.Add(b);
    }
}
