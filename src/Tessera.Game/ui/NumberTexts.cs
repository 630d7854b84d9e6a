using System.Globalization;

namespace Tessera;

/// <summary>
/// The texts of the numbers the play screens show as their clocks run (seconds, tenths of a second), each made
/// the first time it is shown and then kept, so that a countdown that ticks costs no new string once it has
/// shown its values. Numbers beyond the kept range are made each time.
/// </summary>
public static class NumberTexts
{
    private const int Kept = 10000;
    private static readonly string?[] whole = new string?[Kept];
    private static readonly string?[] tenths = new string?[Kept];
    private static readonly string?[] seconds = new string?[Kept];
    private static readonly string?[] clock = new string?[Kept];

    /// <summary>"42": the number in invariant digits.</summary>
    public static string Whole(int n) =>
        (uint)n < Kept ? whole[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"4.2" for 42 tenths: one decimal.</summary>
    public static string Tenths(int n) =>
        (uint)n < Kept ? tenths[n] ??= TenthsText(n) : TenthsText(n);

    /// <summary>"42 s".</summary>
    public static string Seconds(int n) =>
        (uint)n < Kept ? seconds[n] ??= SecondsText(n) : SecondsText(n);

    /// <summary>"0:47", "12:03", "1:02:03" for that many seconds: a stopwatch's reading.</summary>
    public static string Clock(int n) =>
        (uint)n < Kept ? clock[n] ??= ClockText(n) : ClockText(Math.Max(0, n));

    private static string ClockText(int n) => n >= 3600
        ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", n / 3600, n / 60 % 60, n % 60)
        : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", n / 60, n % 60);

    private static string TenthsText(int n) => (n / 10f).ToString("0.0", CultureInfo.InvariantCulture);

    private static string SecondsText(int n) => string.Format(CultureInfo.InvariantCulture, "{0} s", n);
}
