using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>Keeps nothing: the benchmarks measure the work, not the log.</summary>
internal sealed class NullLogSink : ILogSink
{
    public void Write(LogLevel level, string message) { }
}

/// <summary>
/// The tray layout of a puzzle's tiles: six tiles (the bar is 1 ms), against four as the baseline.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TrayLayoutBenchmarks
{
    private List<CardTile> six = null!;
    private List<CardTile> four = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Sink = new NullLogSink();
        Tile.SetRegistry(TileShapes.BuildTiles());
        six = BoardTestPuzzles.Get(3).tPositions.Select(t => new CardTile(t.tileId, (t.layoutId + 3) % 8, 0, 0)).ToList();
        four = BoardTestPuzzles.Get(0).tPositions.Select(t => new CardTile(t.tileId, (t.layoutId + 3) % 8, 0, 0)).ToList();
        if (CardNode.GetBestBoundCard(Puzzle.TrayWidth, Puzzle.TrayHeight, six)?.Depth != six.Count)
            throw new InvalidOperationException("the six tiles do not fit the tray");
    }

    [Benchmark(Baseline = true, Description = "tray of 4 tiles")]
    public CardNode? Four() => CardNode.GetBestBoundCard(Puzzle.TrayWidth, Puzzle.TrayHeight, four);

    [Benchmark(Description = "tray of 6 tiles")]
    public CardNode? Six() => CardNode.GetBestBoundCard(Puzzle.TrayWidth, Puzzle.TrayHeight, six);
}

/// <summary>
/// One frame of the play screen (the whole game scene, the play-test board showing a puzzle of six tiles) on the
/// headless host: the frame's update and the draw submission (the renderers in drawing order and the UI's draw
/// list, as a host gathers them). The baseline is the same screen at rest; the measured frame is one of a drag, the
/// finger moving every frame. The bars: 2 ms, and no allocation per frame once running.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PlayFrameBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private HeadlessHost host = null!;
    private string dataFolder = "";
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<UiDrawCommand> ui = new();
    private Action draw = null!;
    private Vector2 dragFrom;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Debug.Sink = new NullLogSink();
        // A content folder without a card database: the board plays its puzzles made in code.
        dataFolder = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        Application.dataPath = dataFolder;
        Tile.SetRegistry(TileShapes.BuildTiles());
        GameScene.Build(new PlayOptions { CardNumber = 3, Seed = 5 });
        host.Steps(2);
        var screen = (BoardTestScreen)Game.actScreen!;
        Puzzle puzzle = screen.CurrentPuzzle!;
        if (puzzle.OriginalSolutionTiles.Length != 6) throw new InvalidOperationException("not the six-tile puzzle");
        if (!host.RunUntil(() => puzzle.HasFinishedSpawn && !CamControl.IsZooming(), 600))
            throw new InvalidOperationException("the board did not settle");
        host.RunFor(1f);
        draw = () =>
        {
            RenderSystem.CollectRenderers(renderers);
            UiSystem.BuildDrawList(ui);
        };
        // Take hold of a tile and start dragging it.
        TileMover piece = TileMover.ForTile(puzzle.OriginalSolutionTiles[0].tileId)!;
        Bounds b = piece.ModelRenderer!.bounds;
        Pixel first = Tile.GetLayout(piece.tileId, piece.GetLayout())!.points[0];
        Vector3 s = Camera.main!.WorldToScreenPoint(new Vector3(b.min.X + first.x + 0.5f, 0f, b.min.Z + first.y + 0.5f));
        dragFrom = new Vector2(s.X, s.Y);
        host.Down(dragFrom.X, dragFrom.Y);
        host.Step();
        host.Move(dragFrom.X + 40f, dragFrom.Y);
        host.Step();
        if (MovementState.CurrentState != MovementState.MTileDragState) throw new InvalidOperationException("no drag");
        for (int i = 0; i < 120; i++) DragFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }

    private void Frame()
    {
        host.Clock.Advance(FrameTime);
        EngineLoop.Frame(draw);
    }

    [Benchmark(Baseline = true, Description = "play frame, finger held still")]
    public void HeldFrame() => Frame();

    [Benchmark(Description = "play frame, 6 tiles, dragging")]
    public void DragFrame()
    {
        // The finger swings left and right across two cells.
        float dx = 40f + 60f * MathF.Sin(++frame * 0.1f);
        host.Move(dragFrom.X + dx, dragFrom.Y - 30f);
        Frame();
    }
}
