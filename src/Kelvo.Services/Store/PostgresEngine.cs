using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.RegularExpressions;
using Npgsql;

namespace Kelvo.Services.Store;

/// <summary>
/// The store on a PostgreSQL database shared by any number of service nodes. Statements written
/// for both engines name parameters "$name"; Npgsql takes "@name". Decisions made on what a
/// transaction read are serialised across nodes by advisory locks (see <see cref="Serialize"/>);
/// uniqueness (a user name, the conversation of a pair, a member, a read mark) is kept by
/// constraints as on SQLite.
/// </summary>
internal sealed partial class PostgresEngine : StoreEngine
{
    /// <summary>The first key of the store's advisory locks ("KELV"), so they cannot meet another application's.</summary>
    private const int LOCK_SPACE = 0x4B454C56;

    private readonly NpgsqlDataSource _source;
    private readonly ConcurrentDictionary<string, string> _statements = new(StringComparer.Ordinal);

    public PostgresEngine(string database)
    {
        var builder = new NpgsqlConnectionStringBuilder(ConnectionString(database))
        {
            // Times are kept as ISO text like on SQLite; nothing depends on the session's time zone.
            Timezone = "UTC",
        };
        _source = NpgsqlDataSource.Create(builder);
    }

    public override string Name => "PostgreSQL";

    public override DbConnection Open() => _source.OpenConnection();

    public override string Statement(string sql) => _statements.GetOrAdd(sql, s => Parameter().Replace(s, "@$1"));

    public override string ParameterName(string name) => name.StartsWith('$') ? name[1..] : name;

    public override void Serialize(DbConnection connection, DbTransaction transaction, StoreLock which, int key = 0)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // Held until the transaction ends, whichever way.
        command.CommandText = "SELECT pg_advisory_xact_lock(@space, @which)";
        // One key space per kind (the migration's is LOCK_SPACE itself), the key within it.
        AddParameter(command, "space", LOCK_SPACE + (int)which);
        AddParameter(command, "which", key);
        command.ExecuteNonQuery();
    }

    /// <summary>Takes the lock of the schema's migration, for the session (several nodes may start at once).</summary>
    public static void LockMigration(DbConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT pg_advisory_lock(@space, 0)";
        AddParameter(command, "space", LOCK_SPACE);
        command.ExecuteNonQuery();
    }

    public static void UnlockMigration(DbConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT pg_advisory_unlock(@space, 0)";
        AddParameter(command, "space", LOCK_SPACE);
        command.ExecuteNonQuery();
    }

    public override void Dispose() => _source.Dispose();

    /// <summary>
    /// The Npgsql connection string of a "postgres://user:password@host:port/database?key=value"
    /// URL, or the text itself when it is a connection string already.
    /// </summary>
    public static string ConnectionString(string database)
    {
        if (!database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            && !database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return database;
        var uri = new Uri(database);
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host.Length > 0 ? uri.Host : "127.0.0.1",
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')) is { Length: > 0 } name ? name : "kelvo",
        };
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1)
                builder.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            // Only settings Npgsql knows; an unknown one fails here with its name.
            builder[Uri.UnescapeDataString(kv[0])] = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        return builder.ConnectionString;
    }

    private static void AddParameter(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    [GeneratedRegex(@"\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Parameter();
}
