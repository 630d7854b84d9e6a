using Tessera.Engine;

namespace Tessera;

/// <summary>Reads text resources with <see cref="XMLParser"/>.</summary>
public static class XMLFileReader
{
    /// <summary>The parsed resource; for a missing one a warning and the bare root of an empty document.</summary>
    public static XMLNode GetXMLFromFile(string _fileName)
    {
        var asset = TextResources.Load(_fileName);
        if (asset is null)
        {
            Debug.LogWarning("warning, asset not found: " + _fileName);
            return XMLParser.Parse("");
        }
        return GetXMLFromTextAsset(asset);
    }

    public static XMLNode GetXMLFromTextAsset(TextAsset _asset) => XMLParser.Parse(_asset.text);
}
