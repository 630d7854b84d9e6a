namespace Tessera;

/// <summary>A puzzle of the solo campaign: with its two reward times, its time limit and the kind of gem it gives.</summary>
public class SoloPlayPuzzle : Puzzle
{
    public float L1CompletionRewardTime;
    public float L2CompletionRewardTime;
    public float MaxCompletionTime;
    public int GemRewardType;

    public SoloPlayPuzzle(CardDatabase.TileList tList, bool allowRandRot, bool allowRandFlip, float s1Time,
        float s2Time, float maxTime, int rGemType) : base(tList, allowRandRot, allowRandFlip)
    {
        L1CompletionRewardTime = s1Time;
        L2CompletionRewardTime = s2Time;
        MaxCompletionTime = maxTime;
        GemRewardType = rGemType;
    }
}
