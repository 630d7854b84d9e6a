/*
 * Writes a generated card file to the temp folder and times three ways of getting through it:
 * reading raw bytes, loading full records and loading the minimal form. Setup must register the
 * tiles first, because the builder draws its ids from the registry's size. The benchmarks share
 * only the file's path, and cleanup deletes that file.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// Loading a card database file of 100,000 records (3 to 6 placements each, valid tiles and layouts), against
/// reading the same bytes from the file as the baseline.
/// </summary>
[MemoryDiagnoser]
public class CardDbBenchmarks
{
    public const int RecordCount = 100_000;

    private string path = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Sink = new ConsoleLogSink { MinimumLevel = LogLevel.Warning };
        Tile.SetRegistry(TileShapes.BuildTiles());
        path = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N") + ".gcards");
        File.WriteAllBytes(path, BuildFile(RecordCount, seed: 7));
        // A loader that dropped records would look faster than it is, so a short count stops the
        // run here.
        if (CardDatabase.LoadRawData(path).Count != RecordCount)
            throw new InvalidOperationException("the generated card file does not load completely");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(path);

    [Benchmark(Baseline = true)]
    public int ReadFileBytes() => File.ReadAllBytes(path).Length;

    [Benchmark]
    public int LoadRawData() => CardDatabase.LoadRawData(path).Count;

    [Benchmark]
    public int LoadCardsMinimal() => CardDatabase.LoadCardsMinimal(path).Count;

    /// <summary>Records of 3 to 6 distinct tiles at positions 0..5, like the generator's output.</summary>
    private static byte[] BuildFile(int records, int seed)
    {
        var random = new System.Random(seed);
        var bytes = new List<byte>(4 + records * 27);
        var count = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(count, records);
        bytes.AddRange(count);
        var id = new byte[2];
        for (int r = 0; r < records; r++)
        {
            // Sorting by random keys shuffles the ids, so the tiles taken are distinct. Next(3, 7)
            // excludes 7, which gives 3 to 6.
            int[] tiles = Enumerable.Range(1, Tile.RegistrySize).OrderBy(_ => random.Next()).Take(random.Next(3, 7))
                                    .Order().ToArray();
            bytes.Add((byte)tiles.Length);
            foreach (int tileId in tiles)
            {
                BinaryPrimitives.WriteInt16LittleEndian(id, (short)tileId);
                // Each placement takes five bytes: layout, two-byte id, two positions. With its
                // count byte, a record of 3 tiles is 16 bytes long.
                bytes.Add((byte)random.Next(TileShapes.LayoutCount));
                bytes.AddRange(id);
                bytes.Add((byte)random.Next(6));
                bytes.Add((byte)random.Next(6));
            }
        }
        return bytes.ToArray();
    }
}
