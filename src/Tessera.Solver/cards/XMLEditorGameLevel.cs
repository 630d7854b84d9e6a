namespace Tessera;

/// <summary>
/// One solo level as the level list "PData" stores it (element "XMLEditorGameLevel" under
/// "ArrayOfXMLEditorGameLevel"); the fields are written in this order, named as they are.
/// </summary>
public class XMLEditorGameLevel
{
    /// <summary>Tiles start in random orientations.</summary>
    public bool CanRotate;

    /// <summary>The random orientation may show the other side.</summary>
    public bool CanFlip;

    /// <summary>Gem kind of the level, counted from 1.</summary>
    public int GemRewarded;

    /// <summary>Time limit of the level in seconds.</summary>
    public int MaxCompletionTime;

    /// <summary>Finishing within this many seconds reaches stage 2.</summary>
    public int Stage2TimeThreshold;

    /// <summary>Finishing within this many seconds reaches stage 3 (the fastest reward).</summary>
    public int Stage3TimeThreshold;

    /// <summary>Record index in "GCARDS"; −1 for a level without puzzle.</summary>
    public int GameCardId;

    /// <summary>Solution index within the card (0 for cards read from "GCARDS"); not used by the game.</summary>
    public int GameCardSolutionId;

    public XMLEditorGameLevel Copy() => (XMLEditorGameLevel)MemberwiseClone();

    /// <summary>Every setting is the same as the other level's.</summary>
    public bool SameAs(XMLEditorGameLevel o) =>
        CanRotate == o.CanRotate && CanFlip == o.CanFlip && GemRewarded == o.GemRewarded && MaxCompletionTime == o.MaxCompletionTime &&
        Stage2TimeThreshold == o.Stage2TimeThreshold && Stage3TimeThreshold == o.Stage3TimeThreshold &&
        GameCardId == o.GameCardId && GameCardSolutionId == o.GameCardSolutionId;

    public override string ToString() =>
        $"card {GameCardId}, gem kind {GemRewarded}, rotate {CanRotate}, flip {CanFlip}, " +
        $"times {Stage3TimeThreshold}/{Stage2TimeThreshold}/{MaxCompletionTime} s";
}
