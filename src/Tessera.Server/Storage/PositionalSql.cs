using System.Collections.Concurrent;
using System.Data.Common;
using Npgsql;

namespace Tessera.Server;

/// <summary>
/// A statement of the store with its named parameters (<c>@u</c>) turned into PostgreSQL's numbered ones
/// (<c>$1</c>). Left named, the driver parses and rewrites the statement's text on every execution, and builds a
/// lookup of the names each time; under load that was a tenth of everything the server allocated. Each statement
/// is rewritten here once, and its values are then bound by position, which the driver sends as it stands.
/// </summary>
internal sealed class PositionalSql
{
    /// <summary>More distinct statements than the store has are not kept (they are rewritten each time instead).</summary>
    private const int MostCached = 1024;

    private static readonly ConcurrentDictionary<string, PositionalSql> Cache = new(StringComparer.Ordinal);

    /// <summary>The parameter names (with their <c>@</c>) in the order of their numbers: <c>$1</c> is the first.</summary>
    private readonly string[] names;

    private PositionalSql(string text, string[] names)
    {
        Text = text;
        this.names = names;
    }

    /// <summary>The statement with <c>$n</c> where it named a parameter.</summary>
    public string Text { get; }

    public static PositionalSql Of(string sql)
    {
        if (Cache.TryGetValue(sql, out var known))
            return known;
        var made = Rewrite(sql);
        if (Cache.Count < MostCached)
            Cache.TryAdd(sql, made);
        return made;
    }

    /// <summary>Adds one unnamed parameter per number, each with the value given for its name.</summary>
    public void Bind(DbParameterCollection target, (string Name, object? Value)[] values)
    {
        foreach (var name in names)
            target.Add(new NpgsqlParameter { Value = ValueOf(name, values) ?? DBNull.Value });
    }

    private static object? ValueOf(string name, (string Name, object? Value)[] values)
    {
        foreach (var (given, value) in values)
            if (string.Equals(given, name, StringComparison.Ordinal))
                return value;
        throw new ArgumentException($"the statement uses {name}, but no value was given for it");
    }

    /// <summary>Replaces each <c>@name</c> outside quotes and comments (not the operator <c>@@</c>, nor an <c>@</c> inside a
    /// word); the same name gets the same number.</summary>
    private static PositionalSql Rewrite(string sql)
    {
        var text = new System.Text.StringBuilder(sql.Length);
        var names = new List<string>();
        var i = 0;
        while (i < sql.Length)
        {
            var skip = QuotedOrCommentEnd(sql, i);
            if (skip > i)
            {
                text.Append(sql, i, skip - i);
                i = skip;
                continue;
            }
            var c = sql[i];
            if (c == '@' && i + 1 < sql.Length && IsNameStart(sql[i + 1]) && (i == 0 || !(IsNamePart(sql[i - 1]) || sql[i - 1] == '@')))
            {
                var end = i + 1;
                while (end < sql.Length && IsNamePart(sql[end]))
                    end++;
                var name = sql[i..end];
                var number = names.IndexOf(name);
                if (number < 0)
                {
                    names.Add(name);
                    number = names.Count - 1;
                }
                text.Append('$').Append(number + 1);
                i = end;
                continue;
            }
            text.Append(c);
            i++;
        }
        return new PositionalSql(text.ToString(), names.ToArray());
    }

    /// <summary>Where the quoted text or comment starting at <paramref name="at"/> ends (past its close); <paramref name="at"/>
    /// itself when none starts there.</summary>
    private static int QuotedOrCommentEnd(string sql, int at)
    {
        var c = sql[at];
        var next = at + 1 < sql.Length ? sql[at + 1] : '\0';
        if (c is '\'' or '"')
        {
            // A doubled quote inside stands for itself, so scanning to the next quote and on again is enough.
            var end = sql.IndexOf(c, at + 1);
            return end < 0 ? sql.Length : end + 1;
        }
        if (c == '-' && next == '-')
        {
            var end = sql.IndexOf('\n', at);
            return end < 0 ? sql.Length : end + 1;
        }
        if (c == '/' && next == '*')
        {
            var end = sql.IndexOf("*/", at + 2, StringComparison.Ordinal);
            return end < 0 ? sql.Length : end + 2;
        }
        if (c == '$' && (at == 0 || !IsNamePart(sql[at - 1])))
        {
            // A dollar quote: $$ or $tag$, closed by the same again.
            var tagEnd = at + 1;
            while (tagEnd < sql.Length && (char.IsAsciiLetter(sql[tagEnd]) || sql[tagEnd] == '_'))
                tagEnd++;
            if (tagEnd < sql.Length && sql[tagEnd] == '$')
            {
                var tag = sql[at..(tagEnd + 1)];
                var end = sql.IndexOf(tag, tagEnd + 1, StringComparison.Ordinal);
                return end < 0 ? sql.Length : end + tag.Length;
            }
        }
        return at;
    }

    private static bool IsNameStart(char c) => char.IsAsciiLetter(c) || c == '_';

    private static bool IsNamePart(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';
}
