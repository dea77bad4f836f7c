using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kelvo.Services.Store;

/// <summary>
/// The services' SQLite database: accounts, codes, tokens, conversations with their logs,
/// contacts, notices and countries. Every statement is parameterised. Reads run concurrently
/// (WAL); writes are serialised by one in-process lock so that our own writers never meet
/// SQLITE_BUSY, and every multi-statement change runs in a transaction. What would let a copy of
/// the database log in or activate (device ids, code digests) is kept only as hashes keyed by
/// <see cref="Key"/>, which lives in its own file.
/// </summary>
internal sealed partial class KelvoStore : IDisposable
{
    private readonly string _connectionString;
    private readonly object _writeLock = new();
    private readonly TimeProvider _time;
    private readonly string _keyPath;
    private readonly string _salt;
    private StoreKey? _key;

    /// <param name="keyPath">The key file of the verifiers, made on first start.</param>
    /// <param name="salt">The digest salt, needed once to convert codes stored by an older schema.</param>
    public KelvoStore(string databasePath, string keyPath, string salt, TimeProvider time)
    {
        _time = time;
        _keyPath = keyPath;
        _salt = salt;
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

    /// <summary>The key of the stored device hashes and code verifiers.</summary>
    public StoreKey Key => _key ?? throw new InvalidOperationException("The store is not open.");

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
        // Lines already queued are stored before the store closes.
        CloseLineQueue();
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
            // A new key only for a database that holds no hash made with an old one.
            _key = StoreKey.Open(_keyPath, mayCreate: version < StoreSchema.KEYED_VERSION);
            for (var i = version; i < StoreSchema.Migrations.Length; i++)
            {
                var migration = StoreSchema.Migrations[i];
                using var transaction = connection.BeginTransaction();
                Execute(connection, transaction, migration.Sql);
                if (i + 1 == StoreSchema.KEYED_VERSION)
                    ConvertToKeyedHashes(connection, transaction);
                if (migration.AfterConversion is { } after)
                    Execute(connection, transaction, after);
                // PRAGMA takes no parameters; the value is our own loop counter.
                Execute(connection, transaction, "PRAGMA user_version = " + (i + 1).ToString(CultureInfo.InvariantCulture));
                transaction.Commit();
            }
            if (version is > 0 and < StoreSchema.KEYED_VERSION)
            {
                // The clear values are gone from the tables but not yet from the file: freed pages
                // and the WAL still hold them. Rebuilding the file and emptying the WAL wipes them.
                Execute(connection, null, "VACUUM");
                Execute(connection, null, "PRAGMA wal_checkpoint(TRUNCATE)");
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

    /// <summary>
    /// Replaces the device ids and code digests an older schema kept in the clear by their keyed
    /// hashes. A live code keeps working: its verifier is made from the activation digest it expects.
    /// </summary>
    private void ConvertToKeyedHashes(SqliteConnection connection, SqliteTransaction transaction)
    {
        var key = Key;
        var devices = Query(connection, transaction, "SELECT id, device_id FROM accounts WHERE device_id IS NOT NULL",
            r => (Id: r.GetInt64(0), Device: r.GetString(1)));
        foreach (var (id, device) in devices)
            Execute(connection, transaction, "UPDATE accounts SET device_mac = $m WHERE id = $id",
                ("$m", key.Mac(StoreKey.DEVICE, device)), ("$id", id));

        var codes = Query(connection, transaction,
            "SELECT account_id, code_md5, device_id, issued_time, expires_time, wrong_tries, used FROM codes",
            r => (Account: r.GetInt64(0), Md5: r.GetString(1), Device: r.GetString(2), Issued: r.GetString(3), Expires: r.GetString(4),
                Tries: r.GetInt32(5), Used: r.GetInt32(6)));
        foreach (var code in codes)
            Execute(connection, transaction,
                "INSERT INTO codes_keyed(account_id, verifier, device_mac, issued_time, expires_time, wrong_tries, used) " +
                "VALUES ($a, $v, $d, $i, $e, $t, $u)",
                ("$a", code.Account), ("$v", key.Mac(StoreKey.ACTIVATION, Rest.Digests.ActivationFromCodeMd5(code.Md5, code.Device, _salt))),
                ("$d", key.Mac(StoreKey.DEVICE, code.Device)), ("$i", code.Issued), ("$e", code.Expires), ("$t", code.Tries), ("$u", code.Used));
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
