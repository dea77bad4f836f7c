using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kelvo.Services.Store;

/// <summary>
/// The services' SQLite database: accounts, codes, tokens, conversations with their logs,
/// contacts, notices and countries. Every statement is parameterised. Reads run concurrently
/// (WAL); writes are serialised by one in-process lock so that our own writers never meet
/// SQLITE_BUSY, and every multi-statement change runs in a transaction.
/// </summary>
internal sealed partial class KelvoStore : IDisposable
{
    private readonly string _connectionString;
    private readonly object _writeLock = new();
    private readonly TimeProvider _time;

    public KelvoStore(string databasePath, TimeProvider time)
    {
        _time = time;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
        Migrate();
    }

    public DateTime UtcNow => _time.GetUtcNow().UtcDateTime;

    /// <summary>The schema version after start-up (the number of migrations applied).</summary>
    public int SchemaVersion
    {
        get
        {
            using var connection = Open();
            return Convert.ToInt32(Scalar(connection, null, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        }
    }

    public void Dispose()
    {
        // Pooled connections keep the files open; a test deleting its data directory needs them closed.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private void Migrate()
    {
        lock (_writeLock)
        {
            using var connection = Open();
            Execute(connection, null, "PRAGMA journal_mode=WAL");
            var version = Convert.ToInt32(Scalar(connection, null, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > StoreSchema.Migrations.Length)
                throw new InvalidOperationException(
                    $"The database has schema version {version}, newer than this build knows ({StoreSchema.Migrations.Length}).");
            for (var i = version; i < StoreSchema.Migrations.Length; i++)
            {
                using var transaction = connection.BeginTransaction();
                Execute(connection, transaction, StoreSchema.Migrations[i]);
                // PRAGMA takes no parameters; the value is our own loop counter.
                Execute(connection, transaction, "PRAGMA user_version = " + (i + 1).ToString(CultureInfo.InvariantCulture));
                transaction.Commit();
            }

            using var seed = connection.BeginTransaction();
            var position = 0;
            foreach (var (code, name, phoneCode) in StoreSchema.Countries)
                Execute(connection, seed, "INSERT OR IGNORE INTO countries(code, name, phone_code, position) VALUES ($c, $n, $p, $i)",
                    ("$c", code), ("$n", name), ("$p", phoneCode), ("$i", position++));
            Execute(connection, seed, "INSERT OR IGNORE INTO notice_sources(id, title) VALUES ($id, $t)",
                ("$id", StoreSchema.SYSTEM_SOURCE_ID), ("$t", StoreSchema.SYSTEM_SOURCE_TITLE));
            seed.Commit();
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    private static long ScalarLong(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters) =>
        Scalar(connection, transaction, sql, parameters) is { } value ? Convert.ToInt64(value, CultureInfo.InvariantCulture) : 0;

    private static List<T> Query<T>(SqliteConnection connection, SqliteTransaction? transaction, string sql, Func<SqliteDataReader, T> map,
        params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(map(reader));
        return rows;
    }

    /// <summary>Stored form of a time: ISO 8601 round-trip text (UTC for the service's own clock).</summary>
    internal static string TimeText(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// A stored time as answers carry it: the service's own UTC times turned into local time (so
    /// they go out with the local offset), client-written times (call logs) as they were given.
    /// </summary>
    internal static DateTime? ReadTime(SqliteDataReader reader, int ordinal)
    {
        if (reader.IsDBNull(ordinal))
            return null;
        if (!DateTime.TryParse(reader.GetString(ordinal), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
            return null;
        return time.Kind == DateTimeKind.Utc ? time.ToLocalTime() : time;
    }

    private static string? NullableString(SqliteDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
