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
}
