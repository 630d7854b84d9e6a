using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Builds the squares of the card on the board from its grid and removes them again, and publishes where the card
/// lies (<see cref="Geometry"/>).
/// </summary>
public sealed class GameLogic : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public GameLogic? instance;
        public bool[][]? actRect;
        public CardGrid? actCardGrid;
        public CardGrid? laidOut;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>Open-side bits of a card square: below, right, above, left.</summary>
    public const int OpenBelow = 8, OpenRight = 1, OpenAbove = 2, OpenLeft = 4;

    /// <summary>One square template per open-side mask.</summary>
    public GameObject?[] cardSquares = new GameObject?[16];

    /// <summary>The default card grid template.</summary>
    public GameObject? prefabCardGrid;

    /// <summary>Whether a card laid out in a wide window takes the side-by-side layout (the editors keep theirs).</summary>
    public bool WideLayout = true;

    public static GameLogic? instance { get => Ctx.instance; private set => Ctx.instance = value; }
    public static bool[][]? actRect { get => Ctx.actRect; private set => Ctx.actRect = value; }
    public static CardGrid? actCardGrid { get => Ctx.actCardGrid; private set => Ctx.actCardGrid = value; }

    /// <summary>The grid of the card laid out last, kept while it shrinks away: the board's cells stay where it put them.</summary>
    private static CardGrid? laidOut { get => Ctx.laidOut; set => Ctx.laidOut = value; }

    /// <summary>Where the current card's grid lies on the board (the last card laid out's; none before the first).</summary>
    public static BoardGeometry Geometry => laidOut?.Geometry ?? default;

    /// <summary>The current card's offset: card cell (x, y) is centred at world (x − cardOffset.x, 0, y − cardOffset.y).</summary>
    public static Vector2 cardOffset => Geometry.CardOffset;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Forgets the published card (a new scene starts without one).</summary>
    public static void ResetShared()
    {
        instance = null;
        actRect = null;
        actCardGrid = null;
        laidOut = null;
    }

    public static void CreatePlayableLayout(bool[][] card)
    {
        if (instance?.prefabCardGrid is { } template) CreatePlayableLayout(card, template);
    }

    public static void CreatePlayableLayout(bool[][] card, GameObject ovverideCardGrid)
    {
        GameLogic? logic = instance;
        if (logic is null) return;
        GameObject gridObject = GameObject.Instantiate(ovverideCardGrid);
        if (!gridObject.activeSelf) gridObject.SetActive(true);
        CardGrid? cardGrid = gridObject.GetComponent<CardGrid>();
        actCardGrid = cardGrid;
        actRect = card;
        int w = card.Length;
        int h = w > 0 ? card[0].Length : 0;
        bool landscape = logic.WideLayout && BoardGeometry.IsLandscape(Screen.width, Screen.height);
        gridObject.transform.position = BoardGeometry.GridPosition(gridObject.transform.position, landscape);
        BoardGeometry geometry = BoardGeometry.ForCard(gridObject.transform.position, w, h, landscape);
        if (cardGrid is not null)
        {
            cardGrid.Geometry = geometry;
            laidOut = cardGrid;
        }
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                if (!card[x][y]) continue;
                int mask = OpenSides(card, x, y);
                GameObject? template = logic.cardSquares[mask];
                if (template is null) continue;
                GameObject square = GameObject.Instantiate(template);
                if (!square.activeSelf) square.SetActive(true);
                if (TileLook.HighContrast && square.GetComponent<MeshRenderer>() is { } r) r.mesh = CardSquareMeshes.HighContrast(mask);
                square.transform.position = geometry.CellCentre(x, y);
                cardGrid?.AddSquare(square);
            }
        cardGrid?.OnSetupFinished();
    }

    /// <summary>The mask of the sides of cell (x, y) that border no card cell.</summary>
    public static int OpenSides(bool[][] card, int x, int y)
    {
        int mask = 0;
        if (!CardDatabase.CardDatabaseUtils.IsCellOccupied(card, x, y - 1)) mask += OpenBelow;
        if (!CardDatabase.CardDatabaseUtils.IsCellOccupied(card, x + 1, y)) mask += OpenRight;
        if (!CardDatabase.CardDatabaseUtils.IsCellOccupied(card, x, y + 1)) mask += OpenAbove;
        if (!CardDatabase.CardDatabaseUtils.IsCellOccupied(card, x - 1, y)) mask += OpenLeft;
        return mask;
    }

    /// <summary>Lets the current card's squares shrink away; the grid removes itself when they are gone.</summary>
    public static void DeleteCurrentCard()
    {
        if (actCardGrid is null) return;
        actCardGrid.Hide();
        actCardGrid = null;
    }
}
