using System.Globalization;
using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>A content folder of language files written by a test, and a manager set up over it.</summary>
internal sealed class LocaFixture : IDisposable
{
    private readonly TempDir dir = new();

    public HeadlessHost Host { get; }

    public LocaFixture()
    {
        Host = new HeadlessHost();
        Directory.CreateDirectory(Path.Combine(dir.Path, "xml"));
        Application.dataPath = dir.Path;
        LocaManager.LaunchLocale = null;
    }

    public LocaFixture WithFile(string code, string xml)
    {
        File.WriteAllText(Path.Combine(dir.Path, "xml", "loca_" + code + ".xml"), xml);
        return this;
    }

    /// <summary>A language file with the given groups, each a list of (entry, text).</summary>
    public static string Language(string id, params (string Group, (string Key, string Text)[] Entries)[] groups)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<language id=\"").Append(id).Append("\">\n");
        foreach (var (g, entries) in groups)
        {
            sb.Append("  <").Append(g).Append('>');
            foreach (var (k, t) in entries)
                sb.Append('<').Append(k).Append('>').Append(System.Security.SecurityElement.Escape(t)).Append("</").Append(k).Append('>');
            sb.Append("</").Append(g).Append(">\n");
        }
        return sb.Append("</language>\n").ToString();
    }

    /// <summary>Creates the manager as the scene would, with the system culture given.</summary>
    public LocaManager Start(string culture, string[] supported, params LocaMapping[] mappings)
    {
        SystemLocaleWrapper.SystemCulture = () => CultureInfo.GetCultureInfo(culture);
        var go = new GameObject("Loca");
        go.SetActive(false);
        var m = go.AddComponent<LocaManager>();
        m.supportedLocales = supported;
        m.mappings = mappings;
        go.SetActive(true);
        return m;
    }

    public void Dispose()
    {
        SystemLocaleWrapper.SystemCulture = () => CultureInfo.CurrentUICulture;
        LocaManager.LaunchLocale = null;
        dir.Dispose();
    }
}
