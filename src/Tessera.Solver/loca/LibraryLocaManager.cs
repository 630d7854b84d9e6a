using System.Text;
using System.Xml;
using Tessera;

namespace BrellochTools;

/// <summary>
/// Parses a language file into groups of entries and answers raw lookups by "group.entry". The document
/// element is "language" with the file's code in its "id"; every child is a group (a "characterset" child
/// holds the file's character set instead), every grandchild an entry.
/// </summary>
public sealed class LocaManager : ILocaManager
{
    public const char KeySplitter = '.';

    public string currentLocale = "";
    public readonly Dictionary<string, LocaGroup> locaGroup = new(StringComparer.Ordinal);
    public string? usedCharacters;

    public override string? this[string key] => GetLocaString(key);

    /// <summary>What was wrong with the last file read, or null when it loaded whole.</summary>
    public string? Fault { get; private set; }

    /// <summary>The 1-based line of <see cref="Fault"/>; 0 when it has none.</summary>
    public int FaultLine { get; private set; }

    public override bool LoadFromText(byte[] xmlBytes)
    {
        locaGroup.Clear();
        usedCharacters = null;
        Fault = null;
        FaultLine = 0;
        string text;
        using (var reader = new StreamReader(new MemoryStream(xmlBytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            text = reader.ReadToEnd();
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var xml = XmlReader.Create(new StringReader(text),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(xml);
        }
        catch (XmlException e)
        {
            FaultLine = e.LineNumber;
            Fault = "not valid XML: " + e.Message;
            ContentLog.Error("LocaManager: the language file is " + Fault);
            return false;
        }
        return ReadXML(doc);
    }

    private bool ReadXML(XmlDocument doc)
    {
        var root = doc.DocumentElement;
        if (root is null || root.Name != "language")
        {
            Fault = "it has no <language> root";
            ContentLog.Error("LocaManager: the language file has no <language> root");
            return false;
        }
        currentLocale = root.GetAttribute("id");
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node.Name == "characterset")
            {
                usedCharacters = node.InnerText;
                continue;
            }
            var group = new LocaGroup(node.Name);
            try
            {
                group.Load(node);
                if (locaGroup.ContainsKey(node.Name))
                    throw new InvalidDataException("group " + node.Name + " appears twice");
            }
            catch (InvalidDataException e)
            {
                Fault = e.Message;
                ContentLog.Error("LocaManager: cannot load the language file: " + e.Message);
                return false;
            }
            locaGroup.Add(node.Name, group);
        }
        return true;
    }

    /// <summary>Every full key "group.entry" the file holds.</summary>
    public IEnumerable<string> Keys =>
        locaGroup.Values.SelectMany(g => g.entries.Keys.Select(e => g.group + KeySplitter + e));

    /// <summary>The text of "group.entry" (further parts are ignored); null when either is missing.</summary>
    public string? GetLocaString(string key)
    {
        var parts = key.Split(KeySplitter);
        if (parts.Length < 2) return null;
        return locaGroup.TryGetValue(parts[0], out var g) ? g[parts[1]] : null;
    }
}
