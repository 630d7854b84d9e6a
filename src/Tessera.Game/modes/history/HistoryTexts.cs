using System.Globalization;

namespace Tessera;

/// <summary>How the history, the stats and the replay write times, dates, modes and shares.</summary>
public static class HistoryTexts
{
    /// <summary>A solve time or a time played: 0:47, 12:05, 1:02:03 (whole seconds, rounded down).</summary>
    public static string Time(long ms)
    {
        long s = Math.Max(0, ms) / 1000;
        return s >= 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60);
    }

    /// <summary>A time or a dash when there is none.</summary>
    public static string Time(int? ms) => ms is { } t ? Time((long)t) : "–";

    /// <summary>A date as the daily puzzle names it, the same in every language: 2027-01-04.</summary>
    public static string Date(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A day and month in the game's language, short: "4 Jan", "4. Jan.".</summary>
    public static string ShortDate(DateOnly day)
    {
        CultureInfo culture;
        try { culture = CultureInfo.GetCultureInfo(LocaManager.GetLocale()); }
        catch (CultureNotFoundException) { culture = CultureInfo.InvariantCulture; }
        return day.ToString("d MMM", culture);
    }

    /// <summary>A share of 0 to 1 as a whole percentage, or a dash.</summary>
    public static string Percent(float? share) =>
        share is { } s ? ((int)MathF.Round(s * 100f)).ToString(CultureInfo.InvariantCulture) + " %" : "–";

    /// <summary>What the player is told about trouble with the history file, or null when there is none.</summary>
    public static string? Trouble(HistoryStore store)
    {
        string? id = store.Trouble switch
        {
            HistoryStore.StoreTrouble.SetAside => "History.TROUBLE_SET_ASIDE",
            HistoryStore.StoreTrouble.Unavailable => "History.TROUBLE_UNAVAILABLE",
            HistoryStore.StoreTrouble.Newer => "History.TROUBLE_NEWER",
            HistoryStore.StoreTrouble.WriteFailed => "History.TROUBLE_WRITE",
            _ => null,
        };
        return id is null ? null : string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(id), store.TroublePath);
    }

    /// <summary>The localisation id of a mode's name.</summary>
    public static string ModeLocaId(PlayMode? mode) => mode switch
    {
        PlayMode.Campaign => "Menu.PLAY_SOLO",
        PlayMode.TimeAttack => "Menu.TIME_ATTACK",
        PlayMode.FreeGame => "Menu.FREE_GAME",
        PlayMode.Duel => "Menu.MULTIPLAYER",
        PlayMode.Daily => "Stats.MODE_DAILY",
        _ => "Stats.ALL",
    };

    public static string ModeName(PlayMode? mode) => LocaManager.GetString(ModeLocaId(mode));
}
