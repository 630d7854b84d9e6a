using System.Globalization;

namespace Tessera;

/// <summary>The editors' texts: ids of the "Editor" group of the language files.</summary>
public static class EditorTexts
{
    public const string Group = "Editor.";

    public static string Get(string id) => LocaManager.GetString(Group + id);

    public static string Format(string id, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, Get(id), args);
}
