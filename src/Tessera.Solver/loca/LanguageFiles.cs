namespace Tessera;

/// <summary>Where the language files lie in the content folder: "xml/loca_CODE.xml".</summary>
public static class LanguageFiles
{
    public const string BaseFileName = "xml/loca_";
}
