namespace Tessera;

public static partial class CardDatabase
{
    /// <summary>One card shape with its solutions, keyed by tile set id in insertion order.</summary>
    public class GameCard
    {
        /// <summary>The card's shape hash, sign-extended; 0 when the card was loaded without computing it.</summary>
        public long shapeHash;

        public OrderedDictionary<int, TileList> pSolutions = new();

        public GameCard() { }

        public GameCard(long sHash, TileList tiles)
        {
            shapeHash = sHash;
            TryAddSolution(tiles);
        }

        /// <summary>Adds the solution unless one with the same tile set is there already.</summary>
        public bool TryAddSolution(TileList tList) => pSolutions.TryAdd(TileList.GetUniqueId(tList), tList);

        /// <summary>Adds the chain's placements under <paramref name="tlistId"/> unless that tile set is there already.</summary>
        public bool TryAddSolution(int tlistId, CardNode cNode)
        {
            if (pSolutions.ContainsKey(tlistId))
                return false;
            pSolutions.Add(tlistId, new TileList(cNode));
            return true;
        }

        /// <summary>The index-th solution in insertion order, or null if there are fewer.</summary>
        public TileList? GetSolutionByIndex(int index) =>
            (uint)index < (uint)pSolutions.Count ? pSolutions.GetAt(index).Value : null;

        public override bool Equals(object? obj) => obj is GameCard other && other.shapeHash == shapeHash;

        public override int GetHashCode() => unchecked((int)shapeHash ^ (int)(shapeHash >> 32));
    }
}
