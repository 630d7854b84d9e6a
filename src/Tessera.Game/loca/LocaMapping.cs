namespace Tessera;

/// <summary>A requested language code that is served by another one.</summary>
public sealed class LocaMapping
{
    public string requestedLoca = "";
    public string usedLoca = "";

    public LocaMapping() { }

    public LocaMapping(string requested, string used)
    {
        requestedLoca = requested;
        usedLoca = used;
    }
}
