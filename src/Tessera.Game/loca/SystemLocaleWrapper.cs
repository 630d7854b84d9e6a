using Tessera.Engine;
using System.Globalization;

namespace Tessera;

/// <summary>
/// The device's language. On the desktop this is the operating system's user-interface culture (from the
/// environment's LANG or LC_* settings on Linux), given as its two-letter language code.
/// </summary>
public static class SystemLocaleWrapper
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public Func<CultureInfo> SystemCulture = () => CultureInfo.CurrentUICulture;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>The culture the language is taken from; tests set another.</summary>
    public static Func<CultureInfo> SystemCulture { get => Ctx.SystemCulture; set => Ctx.SystemCulture = value; }

    /// <summary>The language code of the system culture, such as "de" or "zh".</summary>
    public static string GetPreferredLocale() => SystemCulture().TwoLetterISOLanguageName;

    /// <summary>A fixed language for tooling.</summary>
    public static string _GetPreferredLocale() => "de";
}
