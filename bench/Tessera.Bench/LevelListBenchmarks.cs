using BenchmarkDotNet.Attributes;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// One frame of the campaign's level list (the whole game scene with the shipped campaign of 180 levels) on the
/// headless host: the frame's update (the list gliding, the column's sway, the rows switched on and off as they
/// scroll into and out of view, the pulse of the next level) and the draw submission. The baseline is the same
/// list at rest. The bars: 2 ms, and no allocation per frame once running.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelListBenchmarks
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Canvas units per second the list glides at, up and down its whole length.</summary>
    private const float Speed = 6000f;

    private HeadlessHost host = null!;
    private string userData = "";
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<UiDrawCommand> ui = new();
    private Action draw = null!;
    private ScrollRect scroll = null!;
    private float direction = 1f;

    [GlobalSetup]
    public void Setup()
    {
        userData = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(userData);
        host = new HeadlessHost(1080, 1920, userData);
        Debug.Sink = new NullLogSink();
        Application.dataPath = ContentFolder();
        Tile.SetRegistry(TileShapes.BuildTiles());
        PlayerPrefs.SetInt(GameState.FirstStartKey, 1);
        for (int i = 0; i < 40; i++) PlayerPrefs.SetInt(GameState.LevelKey(i), 1 + i % 3);
        GameScene.Build();
        host.Steps(3);
        Game.SetNextScreen(ScreenID.SoloGameLevels);
        host.RunFor(2f);
        var list = (LevelManager)Game.actScreen!;
        if (list.Buttons.Count < 180) throw new InvalidOperationException("the campaign has " + list.Buttons.Count + " levels");
        scroll = list.LevelListScrollRect!;
        draw = () =>
        {
            RenderSystem.CollectRenderers(renderers);
            UiSystem.BuildDrawList(ui);
        };
        // Glide over the whole list a few times, so that every row has been in view and the lists are at size.
        for (int i = 0; i < 3000; i++) ScrollFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(userData, true); } catch (IOException) { }
    }

    private static string ContentFolder() => ContentLocation.FindAbove(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);

    private void Frame()
    {
        host.Clock.Advance(FrameTime);
        EngineLoop.Frame(draw);
    }

    [Benchmark(Baseline = true, Description = "level list frame, at rest")]
    public void RestingFrame()
    {
        scroll.StopMovement();
        Frame();
    }

    [Benchmark(Description = "level list frame, 180 levels, scrolling")]
    public void ScrollFrame()
    {
        float pos = scroll.verticalNormalizedPosition;
        if (pos <= 0.001f) direction = 1f;
        else if (pos >= 0.999f) direction = -1f;
        // Content moving up shows what lies further down: the position falls.
        scroll.velocity = new System.Numerics.Vector2(0f, -direction * Speed);
        Frame();
    }
}
