using System.Globalization;

namespace Tessera;

/// <summary>How the campaign shows a time in seconds: one decimal, whatever the language ("13.3").</summary>
public static class SoloTimes
{
    public static string Format(float seconds) => MathF.Max(0f, seconds).ToString("0.0", CultureInfo.InvariantCulture);
}
