using System.Xml;

namespace BrellochTools;

/// <summary>One group of a language file: entry names and their texts.</summary>
public sealed class LocaGroup
{
    public readonly string group;
    public readonly Dictionary<string, string> entries = new(StringComparer.Ordinal);

    public LocaGroup(string name) => group = name;

    /// <summary>Replaces the entries with the children of the node. A second entry of one name throws.</summary>
    public void Load(XmlNode xmlNode)
    {
        entries.Clear();
        foreach (XmlNode child in xmlNode.ChildNodes)
        {
            if (entries.ContainsKey(child.Name))
                throw new InvalidDataException("entry " + group + "." + child.Name + " appears twice");
            entries.Add(child.Name, child.InnerText);
        }
    }

    public string? this[string key] => entries.TryGetValue(key, out var t) ? t : null;
}
