using Tessera.Engine;

namespace Tessera;

/// <summary>
/// A condition the puzzle list editor's selection can be narrowed by. Every filter created in the scene joins
/// <see cref="Filters"/>; a puzzle passes when no active filter rejects it.
/// </summary>
public abstract class Filter : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly List<Filter> Filters = new();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public static List<Filter> Filters => Ctx.Filters;

    public bool IsActive = true;

    /// <summary>Whether the filter registers itself when it is created.</summary>
    protected virtual bool Registers => true;

    protected override void Awake()
    {
        if (Registers && !Filters.Contains(this)) Filters.Add(this);
    }

    protected override void OnDestroy() => Filters.Remove(this);

    /// <summary>Whether solution <paramref name="solutionId"/> of the card passes this filter.</summary>
    public abstract bool PuzzleRespectsFilter(CardDatabase.GameCard gCard, int solutionId);

    /// <summary>True unless some active registered filter rejects the puzzle.</summary>
    public static bool PuzzleRespectsFilters(CardDatabase.GameCard gCard, int solutionId)
    {
        foreach (Filter f in Filters)
            if (f.IsActive && !f.PuzzleRespectsFilter(gCard, solutionId))
                return false;
        return true;
    }

    protected static CardDatabase.TileList? Solution(CardDatabase.GameCard gCard, int solutionId) =>
        gCard.GetSolutionByIndex(solutionId);
}

/// <summary>Keeps puzzles whose tiles cover at least a given percentage of their bounding box, while its toggle is on.</summary>
public sealed class AreaFilter : Filter
{
    public Toggle? IsActiveToggle;
    public InputField? SolutionCountInputField;

    /// <summary>The threshold in percent: the field's whole number, 0 when it holds none.</summary>
    public int Threshold => int.TryParse(SolutionCountInputField?.text, out int p) ? p : 0;

    public override bool PuzzleRespectsFilter(CardDatabase.GameCard gCard, int solutionId)
    {
        if (IsActiveToggle is not { isOn: true }) return true;
        CardDatabase.TileList? solution = Solution(gCard, solutionId);
        return solution is not null && CardDatabase.AreaCoverage(solution) >= Threshold;
    }
}

/// <summary>Keeps puzzles that hold every tile whose button says include and none whose button says exclude.</summary>
public sealed class TileFilterManager : Filter
{
    public TileFilterButton[] tFilters = Array.Empty<TileFilterButton>();

    public override bool PuzzleRespectsFilter(CardDatabase.GameCard gCard, int solutionId)
    {
        CardDatabase.TileList? solution = Solution(gCard, solutionId);
        if (solution is null) return false;
        foreach (TileFilterButton b in tFilters)
        {
            if (b.state == TileFilterState.off) continue;
            bool has = Array.Exists(solution.tPositions, t => t.tileId == b.TileId);
            if (b.state == TileFilterState.include && !has) return false;
            if (b.state == TileFilterState.exclude && has) return false;
        }
        return true;
    }

    public void ResetFilters()
    {
        foreach (TileFilterButton b in tFilters) b.SetState(TileFilterState.off);
    }
}

/// <summary>A filter that is never active and accepts everything; it stays out of the registered filters.</summary>
public sealed class SolutionFilter : Filter
{
    public SolutionFilter() => IsActive = false;

    protected override bool Registers => false;

    public override bool PuzzleRespectsFilter(CardDatabase.GameCard gCard, int solutionId) => true;
}

public enum TileFilterState { off = 0, include = 1, exclude = 2 }

/// <summary>One tile's filter button: a click cycles off (white), include (green), exclude (red).</summary>
public sealed class TileFilterButton : Behaviour
{
    public Image? bImage;
    public Text? bText;
    public int TileId;
    public TileFilterState state = TileFilterState.off;

    public Color OffColor = Color.white;
    public Color IncludeColor = new(0.45f, 0.85f, 0.5f, 1f);
    public Color ExcludeColor = new(0.95f, 0.4f, 0.38f, 1f);

    protected override void Start() => SetState(state);

    public void OnClicked() => SetState(state switch
    {
        TileFilterState.off => TileFilterState.include,
        TileFilterState.include => TileFilterState.exclude,
        _ => TileFilterState.off,
    });

    public void SetState(TileFilterState s)
    {
        state = s;
        if (bImage is not null)
            bImage.color = s switch
            {
                TileFilterState.include => IncludeColor,
                TileFilterState.exclude => ExcludeColor,
                _ => OffColor,
            };
        if (bText is not null)
            bText.text = s switch
            {
                TileFilterState.include => "+" + TileId,
                TileFilterState.exclude => "−" + TileId,
                _ => TileId.ToString(),
            };
    }
}
