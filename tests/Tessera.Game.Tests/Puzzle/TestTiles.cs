using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>Fills the tile registry for tests that place tiles.</summary>
internal static class TestTiles
{
    /// <summary>Registers the tile set built from the base shapes, and captures the log.</summary>
    public static MemoryLogSink Register()
    {
        OwnEngineContextAttribute.Enter("test tiles");
        var sink = new MemoryLogSink();
        Debug.Sink = sink;
        Tile.SetRegistry(TileShapes.BuildTiles());
        return sink;
    }
}
