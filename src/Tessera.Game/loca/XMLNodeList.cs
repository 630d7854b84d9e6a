namespace Tessera;

/// <summary>The children of one element name, in document order.</summary>
public sealed class XMLNodeList : List<object>
{
    public void Push(XMLNode node) => Add(node);

    /// <summary>Removes and returns the last node; null when the list is empty.</summary>
    public XMLNode? Pop()
    {
        if (Count == 0) return null;
        var last = this[^1] as XMLNode;
        RemoveAt(Count - 1);
        return last;
    }
}
