using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>How a cell under a dragged piece would fare if the piece were let go.</summary>
public enum LandingCell
{
    /// <summary>A free card cell: the piece would cover it.</summary>
    Free,
    /// <summary>A card cell another tile covers already.</summary>
    Overlap,
    /// <summary>A cell beside the card: the piece would stick out there.</summary>
    OffCard,
}

/// <summary>
/// Shows, while a piece is dragged over the card, the cells it would land on: free card cells light up, cells
/// another tile already covers and cells beside the card show as such. Nothing shows while the piece is wholly
/// off the card. The marks are drawn over the dragged piece, which would otherwise hide the cells right under it:
/// a frame for a free cell, a frame with a filled middle for a taken one, a cross for one beside the card, so that
/// they tell apart by shape as well as colour. It follows the piece the movers report as picked up and clears
/// when that piece is let go.
/// </summary>
public sealed class LandingHighlight : Behaviour
{
    public Mesh? freeMesh;
    public Mesh? overlapMesh;
    public Mesh? offCardMesh;
    public Material? freeMaterial;
    public Material? overlapMaterial;
    public Material? offCardMaterial;
    /// <summary>Height of the squares above the board plane.</summary>
    public float height = 0.01f;

    private readonly List<MeshRenderer> markers = new();
    private readonly List<(int X, int Y)> cells = new();
    private readonly List<(int X, int Y, LandingCell State)> shown = new();
    private TileMover? dragged;

    /// <summary>The cells shown now, with their state.</summary>
    public IReadOnlyList<(int X, int Y, LandingCell State)> Shown => shown;

    private BoardPieces? board;

    protected override void OnEnable()
    {
        board = GetComponentInParent<BoardPieces>() ?? BoardPieces.Current;
        if (board is null) return;
        board.DragStarted += Follow;
        board.DragEnded += Release;
    }

    protected override void OnDisable()
    {
        if (board is not null)
        {
            board.DragStarted -= Follow;
            board.DragEnded -= Release;
        }
        dragged = null;
        Clear();
    }

    private void Follow(TileMover mover) => dragged = mover;

    private void Release(TileMover mover)
    {
        if (dragged != mover) return;
        dragged = null;
        Clear();
    }

    protected override void LateUpdate()
    {
        if (dragged is null) return;
        if (dragged.IsDestroyed || !dragged.isActiveAndEnabled || GameLogic.actRect is not { } card)
        {
            dragged = null;
            Clear();
            return;
        }
        dragged.LandingCells(cells);
        Classify(card, dragged);
        Place();
    }

    /// <summary>Sorts the landing cells into free, taken and off the card; none at all unless one lies on the card.</summary>
    private void Classify(bool[][] card, TileMover mover)
    {
        shown.Clear();
        bool touchesCard = false;
        foreach (var (x, y) in cells)
        {
            bool onCard = CardDatabase.CardDatabaseUtils.IsCellOccupied(card, x, y);
            touchesCard |= onCard;
            var state = !onCard ? LandingCell.OffCard : CoveredByOther(mover, x, y) ? LandingCell.Overlap : LandingCell.Free;
            shown.Add((x, y, state));
        }
        if (!touchesCard) shown.Clear();
    }

    private static bool CoveredByOther(TileMover mover, int x, int y)
    {
        CardTile[]? tiles = mover.Puzzle?.CurrentPlayerSolution;
        if (tiles is null) return false;
        foreach (CardTile t in tiles)
        {
            if (t.tileId == mover.tileId) continue;
            for (int i = 0; t.GetPoint(i, out int tx, out int ty); i++)
                if (tx == x && ty == y) return true;
        }
        return false;
    }

    private void Place()
    {
        while (markers.Count < shown.Count) markers.Add(NewMarker());
        // Over the dragged piece, the card and every other tile.
        int queue = (dragged?.ModelRenderer?.sharedMaterial?.renderQueue ?? Material.GeometryQueue + 2) + 1;
        foreach (var m in new[] { freeMaterial, overlapMaterial, offCardMaterial })
            if (m is not null) m.renderQueue = queue;
        BoardGeometry board = GameLogic.Geometry;
        for (int i = 0; i < markers.Count; i++)
        {
            bool used = i < shown.Count;
            if (markers[i].gameObject.activeSelf != used) markers[i].gameObject.SetActive(used);
            if (!used) continue;
            var (x, y, state) = shown[i];
            markers[i].transform.position = board.CellCentre(x, y) + new Vector3(0f, height, 0f);
            markers[i].mesh = state switch
            {
                LandingCell.Free => freeMesh,
                LandingCell.Overlap => overlapMesh,
                _ => offCardMesh,
            };
            markers[i].sharedMaterial = state switch
            {
                LandingCell.Free => freeMaterial,
                LandingCell.Overlap => overlapMaterial,
                _ => offCardMaterial,
            };
        }
    }

    private void Clear()
    {
        shown.Clear();
        foreach (var m in markers)
            if (!m.IsDestroyed && m.gameObject.activeSelf) m.gameObject.SetActive(false);
    }

    private MeshRenderer NewMarker()
    {
        var go = new GameObject("Landing cell " + markers.Count, transform);
        return go.AddComponent<MeshRenderer>();
    }
}
