/*
 * Builds a tree of XMLNode tables from a string, under a root that stands above the document
 * element. Parse walks the characters and hands those inside a tag to InTag, which calls
 * OpenOrClose once the tag's name is complete; SkipDeclaration handles what starts with "<!". All
 * of them work on one State, created per call, whose flags say what the next character means. The
 * helpers that take an index return the last one they consumed, because Parse's loop then adds
 * one.
 */
using System.Text;

namespace Tessera;

/// <summary>
/// A minimal XML reader for simple text resources, in one pass over the characters: processing instructions
/// and comments are skipped, CDATA is kept as text, elements become <see cref="XMLNode"/> tables. It is
/// forgiving rather than strict: a stray closing tag at the top level is ignored instead of failing.
/// </summary>
public static class XMLParser
{
    private sealed class State
    {
        public readonly XMLNode root = new();
        /// <summary>
        /// The ancestors of current, nearest on top; empty while current is the root.
        /// </summary>
        public readonly Stack<XMLNode> parents = new();
        public XMLNode current;
        public readonly StringBuilder text = new();
        public readonly StringBuilder name = new();
        public readonly StringBuilder attName = new();
        public readonly StringBuilder attValue = new();
        /// <summary>
        /// With inElement set and no collect flag, the scan waits for the next attribute. While
        /// quoted is set, "&gt;", "/&gt;", "&lt;?" and "&lt;!" are plain characters of the value.
        /// </summary>
        public bool inElement, collectName, collectAttName, collectAttValue, quoted;

        public State() => current = root;

        /// <summary>
        /// Must run before current changes, or the text lands on the wrong element. The pieces join
        /// up: &lt;a&gt;x&lt;b/&gt;y&lt;/a&gt; gives a the text "xy".
        /// </summary>
        public void FlushText()
        {
            if (text.Length > 0) current.AppendText(text.ToString());
            text.Clear();
        }

        /// <summary>
        /// Does nothing but clear the buffers when no name is pending, so a tag's end can call it
        /// after the last value was already stored. A repeated name overwrites the earlier value.
        /// </summary>
        public void StoreAttribute(object? value = null)
        {
            if (attName.Length > 0) current["@" + attName] = value ?? attValue.ToString();
            attName.Clear();
            attValue.Clear();
        }

        public void PopParent()
        {
            // A closing tag without an open element leaves the root current.
            current = parents.Count > 0 ? parents.Pop() : root;
        }
    }

    /// <summary>
    /// Empty content gives a root with empty text and no "_name".
    /// </summary>
    public static XMLNode Parse(string content)
    {
        var s = new State();
        int n = content.Length;
        for (int i = 0; i < n; i++)
        {
            char c = content[i];
            char next = i + 1 < n ? content[i + 1] : '\0';
            if (!s.quoted && c == '<' && next == '?')
            {
                int end = content.IndexOf("?>", i + 2, StringComparison.Ordinal);
                // Lands on the ">" of "?>"; an unclosed instruction ends the loop.
                i = end < 0 ? n : end + 1;
                continue;
            }
            if (!s.quoted && c == '<' && next == '!')
            {
                i = SkipDeclaration(content, i, s);
                continue;
            }
            if (s.inElement) i = InTag(content, i, s);
            else if (c == '<')
            {
                s.inElement = true;
                s.collectName = true;
            }
            else s.text.Append(c);
        }
        return s.root;
    }

    /// <summary>A comment is skipped to its "-->"; CDATA is added to the pending text as it stands.</summary>
    private static int SkipDeclaration(string content, int i, State s)
    {
        const string cdata = "<![CDATA[";
        if (string.CompareOrdinal(content, i, cdata, 0, cdata.Length) == 0)
        {
            int start = i + cdata.Length;
            int end = content.IndexOf("]]>", start, StringComparison.Ordinal);
            // An unclosed section runs to the end of the content.
            if (end < 0) end = content.Length;
            s.text.Append(content, start, end - start);
            return end + 2;
        }
        int close = content.IndexOf("-->", i + 2, StringComparison.Ordinal);
        return close < 0 ? content.Length : close + 2;
    }

    /// <summary>One character inside a tag: the name, then attributes, up to "&gt;" or "/&gt;".</summary>
    private static int InTag(string content, int i, State s)
    {
        char c = content[i];
        char next = i + 1 < content.Length ? content[i + 1] : '\0';
        if (s.collectName)
        {
            // Needs a name before the slash, so that in "</>" the slash is collected as the name
            // and closes an element.
            bool selfClosing = c == '/' && next == '>' && s.name.Length > 0;
            if (c == ' ' || c == '>' || selfClosing || char.IsWhiteSpace(c))
            {
                s.collectName = false;
                if (c == '>') s.inElement = false;
                if (s.name.Length > 0) OpenOrClose(s);
                if (selfClosing)
                {
                    s.inElement = false;
                    s.PopParent();
                    // Consumes the ">" too, which would otherwise be read as text.
                    return i + 1;
                }
            }
            else s.name.Append(c);
            return i;
        }
        if (!s.quoted && c == '/' && next == '>')
        {
            // Clears only the flags; the pending name and value are still needed below.
            ResetAttributeState(s);
            // In <a b/> the name b is still pending without a value, so it becomes true; b="" was
            // stored as "" at its closing quote.
            if (s.attName.Length > 0) s.StoreAttribute(s.attValue.Length > 0 ? null : true);
            s.inElement = false;
            s.PopParent();
            return i + 1;
        }
        if (!s.quoted && c == '>')
        {
            ResetAttributeState(s);
            // Here a pending bare attribute is stored as an empty string, not true.
            s.StoreAttribute();
            s.inElement = false;
            return i;
        }
        if (s.collectAttName)
        {
            if (c == ' ' || c == '=')
            {
                s.collectAttName = false;
                s.collectAttValue = true;
            }
            else s.attName.Append(c);
        }
        else if (s.collectAttValue)
        {
            if (c == '"')
            {
                if (s.quoted)
                {
                    s.quoted = false;
                    s.collectAttValue = false;
                    s.StoreAttribute();
                }
                else s.quoted = true;
            }
            else if (s.quoted) s.attValue.Append(c);
        }
        else if (!char.IsWhiteSpace(c))
        {
            s.collectAttName = true;
            s.attName.Clear().Append(c);
            s.attValue.Clear();
        }
        return i;
    }

    private static void ResetAttributeState(State s)
    {
        s.collectAttName = false;
        s.collectAttValue = false;
    }

    private static void OpenOrClose(State s)
    {
        string name = s.name.ToString();
        s.name.Clear();
        // The name after the slash is not compared with the open element's; any closing tag ends
        // the current one.
        if (name[0] == '/')
        {
            s.FlushText();
            s.PopParent();
            return;
        }
        s.FlushText();
        var child = new XMLNode { ["_name"] = name };
        // The first child of a name creates the list and later ones join it: <a/><a/> gives one
        // list of two under "a".
        if (!s.current.TryGetValue(name, out var list) || list is not XMLNodeList)
        {
            list = new XMLNodeList();
            s.current[name] = list;
        }
        ((XMLNodeList)list).Push(child);
        s.parents.Push(s.current);
        s.current = child;
    }
}
