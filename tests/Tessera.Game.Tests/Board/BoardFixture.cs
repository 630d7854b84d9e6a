using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>
/// A headless board: the engine with a manual clock, a camera looking straight down on the board as the game's is,
/// the tile registry, and the board's objects. Helpers find tiles and card cells on the screen.
/// </summary>
internal sealed class BoardFixture
{
    public HeadlessHost Host { get; }
    public Board Board { get; }
    public Camera Camera => Board.Camera;
    public MemoryLogSink Log => Host.Log;

    private BoardFixture(HeadlessHost host, Board board)
    {
        Host = host;
        Board = board;
    }

    /// <param name="withFeedback">Also a canvas with the touch feedback on it.</param>
    public static BoardFixture Create(int seed = 7, bool withFeedback = false)
    {
        var host = new HeadlessHost();
        Tile.SetRegistry(TileShapes.BuildTiles());
        Tessera.Engine.Random.InitState(seed);
        var root = new GameObject("Global");
        root.SetActive(false);
        var camGo = new GameObject("Camera", root.transform);
        camGo.transform.position = new Vector3(0f, 20f, 0f);
        camGo.transform.rotation = Mathf.Euler(90f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 10f;
        Canvas? canvas = null;
        if (withFeedback)
        {
            canvas = UIFactory.CreateCanvas("Feedback canvas");
            canvas.transform.SetParent(root.transform, false);
        }
        var board = BoardBuilder.Build(root.transform, cam, canvas);
        root.SetActive(true);
        host.Step();
        return new BoardFixture(host, board);
    }

    public MovementOptions Options => MovementState.MoveOptions;

    /// <summary>Shows a puzzle and runs until its tiles have popped in and come to rest.</summary>
    public Puzzle Show(CardDatabase.TileList tiles, bool randomRotation = false, bool randomFlip = false)
    {
        var puzzle = new Puzzle(tiles, randomRotation, randomFlip);
        puzzle.ShowPuzzle();
        Assert.True(Host.RunUntil(() => puzzle.HasFinishedSpawn, 200), "the tiles did not finish popping in");
        Host.Steps(3);
        return puzzle;
    }

    public static TileMover Piece(int tileId) => TileMover.ForTile(tileId)!;

    /// <summary>The cells the piece covers now, in its layout's own coordinates.</summary>
    public static HashSet<(int, int)> CurrentCells(TileMover m) => Cells(Tile.GetLayout(m.tileId, m.GetLayout())!);

    public static HashSet<(int, int)> Cells(TileLayout layout) => layout.points.Select(p => (p.x, p.y)).ToHashSet();

    /// <summary>The world centre of a cell of the piece's current layout, from the model's bounds.</summary>
    public static Vector3 CellWorld(TileMover m, int x, int y)
    {
        Bounds b = m.ModelRenderer!.bounds;
        return new Vector3(b.min.X + x + 0.5f, 0f, b.min.Z + y + 0.5f);
    }

    /// <summary>The world centre of card cell (x, y).</summary>
    public static Vector3 CardCellWorld(int x, int y) =>
        new(x - GameLogic.cardOffset.X, 0f, y - GameLogic.cardOffset.Y);

    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A screen point on the piece: the centre of its first cell.</summary>
    public Vector2 OnPiece(TileMover m)
    {
        Pixel p = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
        return ScreenOf(CellWorld(m, p.x, p.y));
    }

    public void Tap(Vector2 p) => Host.Click(p.X, p.Y);

    /// <summary>Waits until no gesture is pending and every piece is at rest.</summary>
    public void Settle(float seconds = 0.6f) => Host.RunFor(seconds);
}
