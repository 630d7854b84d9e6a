using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Play by keys and gamepad on the board of a movement handler. A key takes up a tile (Tab and Shift+Tab in the
/// tray's order, 1 to 9 by number; Enter or A takes up the first one when none is held): it lifts as if dragged and,
/// from the tray, comes over the middle of the card. The arrow keys (the D-pad) carry it a cell at a time with the
/// landing cells of a drag showing; the turn keys (the shoulders) turn it a quarter either way, the flip key (Y)
/// turns it over, at once; Enter or Space (A) puts it down, which is the drop of a drag; Backspace sends it back to
/// the tray. Taking up another tile puts the carried one back where it came from. A press on the board takes the
/// board back for the pointer the same way. The keys are those of <see cref="Controls"/>.
/// </summary>
public sealed class KeyboardPlay
{
    /// <summary>Seconds a tile sent back by the keys takes to glide there.</summary>
    public float ReturnTime = 0.25f;

    private TileMover? held;
    private bool heldFromTray;
    private Pose origin;
    private (int X, int Y) cell;
    private readonly List<TileMover> pieces = new();

    /// <summary>Where a tile taken up from the card lay: its layout and the cell of its bottom-left.</summary>
    private readonly record struct Pose(int Layout, int X, int Y);

    /// <summary>The tile the keys carry, or null.</summary>
    public TileMover? Held => held is { IsHeldByKeys: true } h && !h.IsDestroyed && h.isActiveAndEnabled ? h : null;

    /// <summary>The tiles the keys can take up now, in the tray's order (top row first, left to right).</summary>
    public IReadOnlyList<TileMover> Pieces
    {
        get
        {
            Collect();
            return pieces;
        }
    }

    private void Collect()
    {
        pieces.Clear();
        if (BoardPieces.Current is not { } board) return;
        board.CollectPieces(pieces);
        pieces.RemoveAll(NotInPlay);
        pieces.Sort(TrayOrder);
    }

    /// <summary>Where the carried tile shows in the window (pixels), for the focus ring to go round it; null when none is carried.</summary>
    public Rect? HeldScreenRect()
    {
        if (Held is not { ModelRenderer: { } renderer } || MovementState.MoveOptions.RaycastCam is not { } cam) return null;
        Bounds b = renderer.bounds;
        var lo = cam.WorldToScreenPoint(new System.Numerics.Vector3(b.min.X, b.center.Y, b.min.Z));
        var hi = cam.WorldToScreenPoint(new System.Numerics.Vector3(b.max.X, b.center.Y, b.max.Z));
        float x0 = MathF.Min(lo.X, hi.X), x1 = MathF.Max(lo.X, hi.X), y0 = MathF.Min(lo.Y, hi.Y), y1 = MathF.Max(lo.Y, hi.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static readonly Predicate<TileMover> NotInPlay = m =>
        !m.isActiveAndEnabled || m.CardTile is null || m.Puzzle is not { IsActive: true, Completed: false };

    /// <summary>Top row of the tray first, then left to right.</summary>
    private static readonly Comparison<TileMover> TrayOrder = (a, b) =>
        MathF.Abs(a.TrayPosition.Z - b.TrayPosition.Z) > 0.5f
            ? b.TrayPosition.Z.CompareTo(a.TrayPosition.Z)
            : a.TrayPosition.X.CompareTo(b.TrayPosition.X);

    /// <summary>Whether the keys have a board to play on (then the menus' focus leaves the keys to it).</summary>
    public bool HasBoard => Pieces.Count > 0;

    /// <summary>Runs the frame's keys; called by the movement handler before the touches while movement is on.</summary>
    internal void Update()
    {
        if (held is not null && Held is null) held = null;
        if (held is not null && TouchBegan()) PutBack();
        // A gesture of the pointer in progress has the board.
        if (MovementState.HasValidTouch || MovementState.CurrentState is not IdleState) return;
        Collect();
        if (pieces.Count == 0)
        {
            held = null;
            return;
        }
        if (Controls.Pressed(ControlAction.NextTile)) Step(+1);
        else if (Controls.Pressed(ControlAction.PreviousTile)) Step(-1);
        var presses = Input.keyPresses;
        for (int i = 0; i < presses.Count; i++)
            if (presses[i] is { control: false, key: >= KeyCode.Alpha1 and <= KeyCode.Alpha9 } p)
            {
                int n = p.key - KeyCode.Alpha1;
                if (n < pieces.Count) TakeUp(pieces[n]);
            }
        if (held is null)
        {
            if (Controls.Pressed(ControlAction.Place)) TakeUp(pieces[0]);
            return;
        }
        TileMover h = held;
        if (Controls.Pressed(ControlAction.TurnRight)) Turn(h, ControlAction.TurnRight);
        if (Controls.Pressed(ControlAction.TurnLeft)) Turn(h, ControlAction.TurnLeft);
        if (Controls.Pressed(ControlAction.Flip)) Turn(h, ControlAction.Flip);
        int dx = (Controls.Pressed(ControlAction.MoveRight) ? 1 : 0) - (Controls.Pressed(ControlAction.MoveLeft) ? 1 : 0);
        int dy = (Controls.Pressed(ControlAction.MoveUp) ? 1 : 0) - (Controls.Pressed(ControlAction.MoveDown) ? 1 : 0);
        if (dx != 0 || dy != 0) Carry(h, cell.X + dx, cell.Y + dy);
        if (Controls.Pressed(ControlAction.BackToTray))
        {
            held = null;
            h.ReleaseKeyHold();
            h.GlideToTray(ReturnTime);
            Game.PlaySound(SoundType.tilePlace);
        }
        else if (Controls.Pressed(ControlAction.Place))
        {
            held = null;
            h.PutDownByKeys();
            Game.PlaySound(SoundType.tilePlace);
        }
    }

    private static bool TouchBegan()
    {
        for (int i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).phase == TouchPhase.Began) return true;
        return Input.GetMouseButtonDown(1);
    }

    /// <summary>Takes up the tile after (or before) the carried one, the first (or last) when none is carried.</summary>
    private void Step(int direction)
    {
        int i = held is null ? (direction > 0 ? 0 : pieces.Count - 1)
            : ((pieces.IndexOf(held) + direction) % pieces.Count + pieces.Count) % pieces.Count;
        TakeUp(pieces[i]);
    }

    /// <summary>Lifts a tile for the keys; from the tray it comes over the middle of the card.</summary>
    public void TakeUp(TileMover piece)
    {
        if (piece == held) return;
        // A tile on its way somewhere, or still popping in, is left alone.
        if (piece.IsGliding || !piece.IsAtRest) return;
        if (held is not null) PutBack();
        heldFromTray = piece.IsAtTrayPosition;
        var (ox, oy) = piece.RestCell;
        origin = new Pose(piece.GetLayout(), ox, oy);
        piece.TakeUpByKeys();
        held = piece;
        if (heldFromTray && GameLogic.actRect is { Length: > 0 } card
            && Tile.GetLayout(piece.tileId, piece.GetLayout()) is { } layout)
            Carry(piece, (card.Length - layout.width) / 2, (card[0].Length - layout.height) / 2);
        else
            cell = piece.HeldCell;
    }

    /// <summary>The carried tile goes back where it was taken from, in the pose it had there.</summary>
    public void PutBack()
    {
        TileMover? h = Held;
        held = null;
        if (h is null) return;
        h.ReleaseKeyHold();
        if (heldFromTray) h.GlideToTray(ReturnTime);
        else h.GlideTo(origin.Layout, origin.X, origin.Y, ReturnTime);
    }

    /// <summary>Holds the tile with its layout's bottom-left over a cell, kept so that it still touches the card.</summary>
    private void Carry(TileMover h, int x, int y)
    {
        if (GameLogic.actRect is { Length: > 0 } card && Tile.GetLayout(h.tileId, h.GetLayout()) is { } layout)
        {
            x = Math.Clamp(x, 1 - layout.width, card.Length - 1);
            y = Math.Clamp(y, 1 - layout.height, card[0].Length - 1);
        }
        cell = (x, y);
        h.HoldAt(x, y);
    }

    private void Turn(TileMover h, ControlAction how)
    {
        switch (how)
        {
            case ControlAction.TurnRight: h.RotateTile(); break;
            case ControlAction.TurnLeft: h.RotateTileBack(); break;
            default: h.Flip(); break;
        }
        Game.PlaySound(how == ControlAction.Flip ? SoundType.tileFlip : SoundType.tileRotate);
        // The turn is about the anchored cell: the layout's corner moves with it; keep the tile touching the card.
        var (x, y) = h.HeldCell;
        Carry(h, x, y);
    }
}
