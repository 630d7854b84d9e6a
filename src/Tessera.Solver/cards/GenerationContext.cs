namespace Tessera;

/// <summary>
/// What a card generation works on: the in-memory card database, the pools that recycle placements and chain
/// nodes, and the generator's settings. The game and the tools share one context; a tool that runs several
/// generations at once gives each of its threads a context of its own (<see cref="BeginOwn"/>), so that the
/// generations never touch each other's maps or pools.
/// </summary>
public sealed class GenerationContext
{
    public static readonly GenerationContext Shared = new();

    [ThreadStatic] private static GenerationContext? own;

    /// <summary>The calling thread's own context if it began one, else the shared one.</summary>
    public static GenerationContext Current => own ?? Shared;

    public readonly OrderedDictionary<int, OrderedDictionary<int, OrderedDictionary<long, CardDatabase.GameCard>>> CardDB = new();
    public readonly Queue<CardNode> NodePool = new();
    public readonly Queue<CardTile> TilePool = new();

    public Tile[] Tiles = Array.Empty<Tile>();
    public int MaxSize = 5;
    public int MaxTile = 4;
    public int MaxSpecialTiles = 2;
    public int MaxEasyTiles;
    public bool OffsetAnchors;
    public GenerationRun Run = GenerationRun.Unobserved;

    /// <summary>Gives the calling thread a fresh context until the returned scope is disposed.</summary>
    public static Scope BeginOwn()
    {
        var scope = new Scope(own);
        own = new GenerationContext();
        return scope;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly GenerationContext? previous;

        internal Scope(GenerationContext? previous) => this.previous = previous;

        /// <summary>The context the scope gave its thread.</summary>
        public GenerationContext Context => Current;

        public void Dispose() => own = previous;
    }
}
