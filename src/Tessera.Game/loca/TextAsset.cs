using System.Text;
using Tessera.Engine;

namespace Tessera;

/// <summary>A text resource of the content folder: its name (without extension) and its bytes.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public string name { get; }
    public byte[] bytes { get; }

    /// <summary>The bytes as text: UTF-8 unless a byte-order mark says otherwise.</summary>
    public string text
    {
        get
        {
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
    }
}

/// <summary>Text resources by name, found in the content folder as the name plus ".xml", ".txt" or as it stands.</summary>
public static class TextResources
{
    private static readonly string[] Extensions = { ".xml", ".txt", "" };

    /// <summary>The resource, or null when no file of that name exists or it cannot be read.</summary>
    public static TextAsset? Load(string name)
    {
        foreach (var ext in Extensions)
        {
            string path = Path.Combine(Application.dataPath, name + ext);
            if (!File.Exists(path)) continue;
            try
            {
                return new TextAsset(name, File.ReadAllBytes(path));
            }
            catch (IOException e)
            {
                Debug.LogError("TextResources: cannot read " + path + ": " + e.Message);
                return null;
            }
            catch (UnauthorizedAccessException e)
            {
                Debug.LogError("TextResources: cannot read " + path + ": " + e.Message);
                return null;
            }
        }
        return null;
    }
}
