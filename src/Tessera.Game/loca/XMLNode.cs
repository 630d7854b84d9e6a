namespace Tessera;

/// <summary>
/// One element read by <see cref="XMLParser"/>: a table whose key "_name" holds the element name, "_text" its
/// text, "@" + name each attribute (a string, or true for a bare attribute of a self-closing element), and each
/// child element name an <see cref="XMLNodeList"/> of the children of that name in document order.
/// </summary>
public sealed class XMLNode : Dictionary<string, object>
{
    public XMLNode() : base(StringComparer.Ordinal) => this["_text"] = "";

    public string Name => TryGetValue("_name", out var n) ? n as string ?? "" : "";

    public string Text => TryGetValue("_text", out var t) ? t as string ?? "" : "";

    /// <summary>An attribute's value as text ("True" for a bare attribute), or null.</summary>
    public string? GetAttribute(string name) => TryGetValue("@" + name, out var v) ? v.ToString() : null;

    /// <summary>The children with that element name (empty when there are none).</summary>
    public XMLNodeList GetNodeList(string name) =>
        TryGetValue(name, out var v) && v is XMLNodeList l ? l : new XMLNodeList();

    /// <summary>The index-th child with that element name, or null.</summary>
    public XMLNode? GetNode(string name, int index = 0)
    {
        var list = GetNodeList(name);
        return index >= 0 && index < list.Count ? list[index] as XMLNode : null;
    }

    internal void AppendText(string s) => this["_text"] = Text + s;
}
