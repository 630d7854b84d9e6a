using System.Data.Common;

namespace Tessera.Server;

/// <summary>
/// One connection (and transaction, for writes) handed to the store's work. Runs parameterised statements;
/// where the engine gains from it (SQLite), each connection keeps its prepared statements for reuse.
/// </summary>
internal sealed class SqlSession(DbConnection connection, DbTransaction? transaction, Dictionary<string, DbCommand>? prepared)
{
    public async Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Command(sql, parameters);
        try
        {
            return await command.ExecuteNonQueryAsync();
        }
        finally
        {
            Release(command);
        }
    }

    /// <summary>The first column of the first row as a number; 0 when there is none or it is null.</summary>
    public async Task<long> LongAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Command(sql, parameters);
        try
        {
            var value = await command.ExecuteScalarAsync();
            return value is null or DBNull ? 0 : Convert.ToInt64(value);
        }
        finally
        {
            Release(command);
        }
    }

    /// <summary>
    /// Calls map once per row while the reader is still open, so map must take its values from the
    /// current row and not keep the reader; the list is empty when no row matches.
    /// </summary>
    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        var command = Command(sql, parameters);
        try
        {
            await using var reader = await command.ExecuteReaderAsync();
            var rows = new List<T>();
            while (await reader.ReadAsync())
                rows.Add(map(reader));
            return rows;
        }
        finally
        {
            Release(command);
        }
    }

    private DbCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        if (prepared is not null && prepared.TryGetValue(sql, out var cached))
        {
            // A cached command outlives the transaction it last ran in, so the current one, or
            // null, is set on each reuse.
            cached.Transaction = transaction;
            var ps = cached.Parameters;
            // Values are rebound by position and the names are ignored: SQL first run with (a, b)
            // and later called with (b, a) would get its values swapped, so callers must keep one
            // order per SQL text.
            for (var i = 0; i < parameters.Length; i++)
                ps[i].Value = parameters[i].Value ?? DBNull.Value;
            return cached;
        }
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        if (connection is Npgsql.NpgsqlConnection && parameters.Length > 0)
        {
            var positional = PositionalSql.Of(sql);
            command.CommandText = positional.Text;
            positional.Bind(command.Parameters, parameters);
            return command;
        }
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        // The exact SQL text is the key and nothing here evicts entries, so values belong in
        // parameters, not in the text.
        prepared?.Add(sql, command);
        return command;
    }

    private void Release(DbCommand command)
    {
        // With a dictionary, the command stays open for reuse and is disposed by the dictionary's
        // owner.
        if (prepared is null)
            command.Dispose();
    }
}

/// <summary>Reading columns whatever integer width the engine returns.</summary>
internal static class Column
{
    /// <summary>
    /// Throws on a null column, and on a value outside the int range instead of truncating it.
    /// </summary>
    public static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i));

    public static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));

    public static double Double(DbDataReader r, int i) => Convert.ToDouble(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    public static long? NullableLong(DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i));

    public static int? NullableInt(DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt32(r.GetValue(i));
}
