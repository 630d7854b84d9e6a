namespace Tessera;

/// <summary>One puzzle reference of a reference list such as "CDATA.txt": a record of "GCARDS" and a solution of it.</summary>
public class PuzzleData
{
    /// <summary>Marked for the saved list.</summary>
    public bool Export;

    /// <summary>Record index in "GCARDS".</summary>
    public int GCardId;

    /// <summary>Solution index within the card; 0 for records read from "GCARDS".</summary>
    public int GCardTListId;

    public PuzzleData() { }

    public PuzzleData(int gCardId, int gCardTListId, bool export = false)
    {
        GCardId = gCardId;
        GCardTListId = gCardTListId;
        Export = export;
    }

    public override string ToString() => "[" + GCardId + "," + GCardTListId + "]";
}
