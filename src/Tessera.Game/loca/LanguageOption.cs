namespace Tessera;

/// <summary>The launch option that chooses the language instead of the system's: --lang CODE (or --lang=CODE).</summary>
public static class LanguageOption
{
    /// <summary>The code given, or null without the option; an option without a code is an error.</summary>
    public static string? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        string? code = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? value = null;
            if (arg == "--lang") value = i + 1 < args.Count ? args[++i] : "";
            else if (arg.StartsWith("--lang=", StringComparison.Ordinal)) value = arg["--lang=".Length..];
            if (value is null) continue;
            value = value.Trim().ToLowerInvariant();
            if (value.Length == 0 || value.StartsWith('-'))
            {
                error = "--lang needs a language code such as en, de, fr, es or pt";
                return null;
            }
            code = value;
        }
        return code;
    }

    /// <summary>Whether the content folder holds the file of the language (after the mappings that serve it from another).</summary>
    public static bool HasFile(string dataPath, string code, IReadOnlyList<LocaMapping> mappings, out string error)
    {
        error = "";
        string used = mappings.FirstOrDefault(m => m.requestedLoca == code)?.usedLoca ?? code;
        string folder = Path.Combine(dataPath, Path.GetDirectoryName(LocaManager.baseFileName) ?? "");
        string prefix = Path.GetFileName(LocaManager.baseFileName);
        if (File.Exists(Path.Combine(folder, prefix + used + ".xml"))) return true;
        var known = Directory.Exists(folder)
            ? Directory.GetFiles(folder, prefix + "*.xml").Select(f => Path.GetFileNameWithoutExtension(f)[prefix.Length..]).Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();
        error = $"--lang {code}: there is no language file {prefix}{used}.xml in {folder} (languages there: {string.Join(", ", known)})";
        return false;
    }
}
