namespace Tessera;

public static partial class CardDatabase
{
    /// <summary>One puzzle solution: the placements that together form the card.</summary>
    public class TileList
    {
        public CardTile[] tPositions;

        /// <summary>Hash of the tile id sequence, computed at construction.</summary>
        public int HashCode;

        /// <summary>Keeps the array as given.</summary>
        public TileList(CardTile[] tiles)
        {
            tPositions = tiles;
            HashCode = CalculateHash(tiles);
        }

        /// <summary>The placements of a chain, from the given node up to the root, sorted by tile id.</summary>
        public TileList(CardNode node)
        {
            var tiles = new CardTile[node.GetDepth()];
            int i = 0;
            for (CardNode? n = node; n is not null; n = n.Parent)
                tiles[i++] = n.addedTile;
            CardDatabaseUtils.SortTileArray(tiles);
            tPositions = tiles;
            HashCode = CalculateHash(tiles);
        }

        /// <summary>The tile set id: one bit per tile id, so that every set of the tiles 1..29 has its own id.</summary>
        public static int GetUniqueId(TileList tList)
        {
            int id = 0;
            foreach (CardTile t in tList.tPositions)
                id |= TileBit(t.tileId);
            return id;
        }

        public static int GetUniqueId(CardNode node)
        {
            int id = 0;
            for (CardNode? n = node; n is not null; n = n.Parent)
                id |= TileBit(n.addedTile.tileId);
            return id;
        }

        private static int TileBit(int tileId) => 1 << ((tileId - 1) & 31);

        /// <summary>Folds the tile ids in array order.</summary>
        public static int CalculateHash(CardTile[] comp)
        {
            int h = CardDatabaseUtils.HashSeed;
            foreach (CardTile t in comp)
                h = CardDatabaseUtils.HashStep(h, t.tileId);
            return h;
        }

        /// <summary>Same tile ids at every position; positions and layouts are not compared, and an empty list equals nothing.</summary>
        public bool Equals(TileList? other)
        {
            if (other?.tPositions is not { Length: > 0 } theirs || theirs.Length != tPositions.Length)
                return false;
            for (int i = 0; i < theirs.Length; i++)
                if (theirs[i].tileId != tPositions[i].tileId)
                    return false;
            return true;
        }

        public override bool Equals(object? obj) => Equals(obj as TileList);

        public override int GetHashCode() => HashCode;

        public override string ToString() => "[" + string.Join(", ", tPositions.Select(t => t.ToString())) + "]";
    }
}
