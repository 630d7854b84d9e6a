namespace Tessera;

public static partial class CardDatabase
{
    /// <summary>A plain bag of puzzles, for example all puzzles with the same number of tiles.</summary>
    public class RawPuzzleData
    {
        public List<TileList> rawPuzzles = new();

        public void AddPuzzle(TileList tList) => rawPuzzles.Add(tList);
    }
}
