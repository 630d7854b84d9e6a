using System.Collections.Concurrent;
using System.Globalization;

namespace Tessera.Server;

/// <summary>
/// Statements with a row limit written into their text. SQLite plans "LIMIT @n" with a bound limit far worse
/// than a written one (a full sort instead of stopping early), so the limit, always the server's own number and
/// never a player's, is written in; each variant is built once and reused, so it is prepared once too.
/// </summary>
internal static class Limited
{
    private static readonly ConcurrentDictionary<(string Sql, int Limit, string Tail), string> Built = new();

    public static string Sql(string sql, int limit, string tail = "") =>
        Built.GetOrAdd((sql, limit, tail), k => string.Create(CultureInfo.InvariantCulture, $"{k.Sql.TrimEnd()} LIMIT {k.Limit} {k.Tail}").TrimEnd());
}
