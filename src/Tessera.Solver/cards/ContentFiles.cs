using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Serialization;

namespace Tessera;

/// <summary>Writing the content files: whole files replaced at once, XML lists through the class library's serializer.</summary>
public static class ContentFiles
{
    /// <summary>UTF-8 without a byte order mark; the XML declaration names the encoding.</summary>
    public static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes the bytes beside the target and moves them over it, so a failed write leaves the old file whole.
    /// A failure is logged with the path.
    /// </summary>
    public static bool WriteAtomically(string path, byte[] data)
    {
        string temporary = path + ".tmp";
        try
        {
            DurableFile.Replace(path, data, temporary);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error(path + " could not be written: " + e.Message);
            return false;
        }
    }

    /// <summary>A list as the serializer writes it: UTF-8 with an XML declaration, indented, "true"/"false", decimal numbers.</summary>
    public static byte[] SerializeList<T>(List<T> items)
    {
        using var buffer = new MemoryStream();
        var settings = new XmlWriterSettings { Encoding = Utf8, Indent = true };
        using (XmlWriter writer = XmlWriter.Create(buffer, settings))
            new XmlSerializer(typeof(List<T>)).Serialize(writer, items);
        return buffer.ToArray();
    }

    public static bool WriteList<T>(string path, List<T> items) => WriteAtomically(path, SerializeList(items));

    /// <summary>
    /// Reads a list written by <see cref="SerializeList{T}"/>; unknown elements and whitespace are ignored and
    /// missing fields keep their defaults. A file that is not such a list gives null and the fault with its line.
    /// </summary>
    public static List<T>? DeserializeList<T>(Stream stream, out string? fault)
    {
        List<T>? list = DeserializeList<T>(stream, out fault, out int line);
        if (fault is not null && line > 0) fault = "line " + line + ": " + fault;
        return list;
    }

    /// <summary>As <see cref="DeserializeList{T}(Stream, out string?)"/>, with the fault's line apart (0 when it has none).</summary>
    public static List<T>? DeserializeList<T>(Stream stream, out string? fault, out int faultLine)
    {
        faultLine = 0;
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreWhitespace = true,
            IgnoreComments = true,
        };
        try
        {
            using XmlReader reader = XmlReader.Create(stream, settings);
            var list = (List<T>?)new XmlSerializer(typeof(List<T>)).Deserialize(reader);
            fault = list is null ? "holds no list" : null;
            return list;
        }
        catch (InvalidOperationException e)
        {
            fault = Describe(e, out faultLine);
            return null;
        }
        catch (XmlException e)
        {
            faultLine = e.LineNumber;
            fault = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The line of each entry of a list file (an element named <paramref name="elementName"/> right under the
    /// root), in order; for messages only, so a file that cannot be read gives the lines found so far.
    /// </summary>
    public static int[] ElementLines(string path, string elementName)
    {
        var lines = new List<int>();
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using XmlReader reader = XmlReader.Create(path, settings);
            var info = (IXmlLineInfo)reader;
            while (reader.Read())
                if (reader.NodeType == XmlNodeType.Element && reader.Depth == 1 && reader.LocalName == elementName)
                    lines.Add(info.LineNumber);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            // Lines are only for messages; those found before the fault are kept.
        }
        return lines.ToArray();
    }

    /// <summary>The serializer wraps the cause in "There is an error in XML document (3, 5)."; this names the line.</summary>
    private static string Describe(InvalidOperationException e, out int line)
    {
        Exception cause = e.InnerException ?? e;
        line = 0;
        if (cause is XmlException x)
        {
            line = x.LineNumber;
            return x.Message;
        }
        Match where = Regex.Match(e.Message, @"\((\d+), (\d+)\)");
        if (where.Success) int.TryParse(where.Groups[1].Value, out line);
        return cause.Message;
    }
}
