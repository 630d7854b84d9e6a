using System.Globalization;

namespace Tessera;

/// <summary>
/// The device's language. On the desktop this is the operating system's user-interface culture (from the
/// environment's LANG or LC_* settings on Linux), given as its two-letter language code.
/// </summary>
public static class SystemLocaleWrapper
{
    /// <summary>The culture the language is taken from; tests set another.</summary>
    public static Func<CultureInfo> SystemCulture { get; set; } = () => CultureInfo.CurrentUICulture;

    /// <summary>The language code of the system culture, such as "de" or "zh".</summary>
    public static string GetPreferredLocale() => SystemCulture().TwoLetterISOLanguageName;

    /// <summary>A fixed language for tooling.</summary>
    public static string _GetPreferredLocale() => "de";
}
