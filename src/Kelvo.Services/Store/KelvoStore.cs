using System.Data.Common;
using System.Globalization;

namespace Kelvo.Services.Store;

/// <summary>
/// The services' database: accounts, codes, tokens, conversations with their logs, contacts,
/// notices and countries, on SQLite (one machine, the default) or PostgreSQL (shared by several
/// nodes), see <see cref="StoreEngine"/>. Every statement is parameterised. Reads run
/// concurrently; writes of one process are serialised by one in-process lock so that our own
/// writers never meet SQLITE_BUSY, every multi-statement change runs in a transaction, and
/// decisions made on what a transaction read take the engine's lock for them (see
/// <see cref="StoreEngine.Serialize"/>), so writers in other processes cannot interleave. What
/// would let a copy of the database log in or activate (device ids, code digests) is kept only
/// as hashes keyed by <see cref="Key"/>, which lives in its own file.
/// </summary>
internal sealed partial class KelvoStore : IDisposable
{
    private readonly StoreEngine _engine;
    private readonly object _writeLock = new();
    private readonly TimeProvider _time;
    private readonly string _keyPath;
    private readonly string _salt;
    private StoreKey? _key;

    /// <param name="databasePath">The SQLite file (used unless <paramref name="database"/> names a PostgreSQL database).</param>
    /// <param name="keyPath">The key file of the verifiers, made on first start.</param>
    /// <param name="salt">The digest salt, needed once to convert codes stored by an older schema.</param>
    /// <param name="database">A PostgreSQL database ("postgres://" URL or connection string); null for SQLite.</param>
    public KelvoStore(string databasePath, string keyPath, string salt, TimeProvider time, string? database = null)
    {
        _time = time;
        _keyPath = keyPath;
        _salt = salt;
        _engine = database is null ? new SqliteEngine(databasePath) : new PostgresEngine(database);
        try
        {
            if (_engine is PostgresEngine)
                MigratePostgres();
            else
                Migrate();
        }
        catch
        {
            _engine.Dispose();
            throw;
        }
    }

    /// <summary>The engine's name, for the log.</summary>
    public string EngineName => _engine.Name;

    public DateTime UtcNow => _time.GetUtcNow().UtcDateTime;

    /// <summary>The key of the stored device hashes and code verifiers.</summary>
    public StoreKey Key => _key ?? throw new InvalidOperationException("The store is not open.");

    /// <summary>The schema version after start-up (the number of migrations applied).</summary>
    public int SchemaVersion
    {
        get
        {
            using var connection = Open();
            return Convert.ToInt32(Scalar(connection, null, _engine is PostgresEngine ? PostgresSchema.VERSION_QUERY : "PRAGMA user_version"),
                CultureInfo.InvariantCulture);
        }
    }

    public void Dispose()
    {
        // Entries already handed in are stored before the store closes.
        CloseLogQueue();
        _engine.Dispose();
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
            Seed(connection, seed);
            seed.Commit();
        }
    }

    /// <summary>The rows every database starts with: the country list and the system notice source.</summary>
    private void Seed(DbConnection connection, DbTransaction transaction)
    {
        var position = 0;
        foreach (var (code, name, phoneCode) in StoreSchema.Countries)
            Execute(connection, transaction, "INSERT INTO countries(code, name, phone_code, position) VALUES ($c, $n, $p, $i) ON CONFLICT DO NOTHING",
                ("$c", code), ("$n", name), ("$p", phoneCode), ("$i", position++));
        Execute(connection, transaction, "INSERT INTO notice_sources(id, title) VALUES ($id, $t) ON CONFLICT DO NOTHING",
            ("$id", StoreSchema.SYSTEM_SOURCE_ID), ("$t", StoreSchema.SYSTEM_SOURCE_TITLE));
    }

    /// <summary>
    /// Replaces the device ids and code digests an older schema kept in the clear by their keyed
    /// hashes. A live code keeps working: its verifier is made from the activation digest it expects.
    /// </summary>
    private void ConvertToKeyedHashes(DbConnection connection, DbTransaction transaction)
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
                ("$a", code.Account), ("$v", key.Mac(StoreKey.ACTIVATION, Common.Digests.ActivationFromCodeMd5(code.Md5, code.Device, _salt))),
                ("$d", key.Mac(StoreKey.DEVICE, code.Device)), ("$i", code.Issued), ("$e", code.Expires), ("$t", code.Tries), ("$u", code.Used));
    }

    private DbConnection Open() => _engine.Open();

    private DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = _engine.Statement(sql);
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = _engine.ParameterName(name);
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>Sets a parameter of a command made by <see cref="Command"/> (by its "$name").</summary>
    private void Set(DbCommand command, string name, object value) => command.Parameters[_engine.ParameterName(name)].Value = value;

    private int Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    private object? Scalar(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    private long ScalarLong(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters) =>
        Scalar(connection, transaction, sql, parameters) is { } value ? Convert.ToInt64(value, CultureInfo.InvariantCulture) : 0;

    private List<T> Query<T>(DbConnection connection, DbTransaction? transaction, string sql, Func<StoreRow, T> map,
        params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(map(new StoreRow(reader)));
        return rows;
    }

    /// <summary>Stored form of a time: ISO 8601 round-trip text (UTC for the service's own clock).</summary>
    internal static string TimeText(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// A stored time as answers carry it: the service's own UTC times turned into local time (so
    /// they go out with the local offset), client-written times (call logs) as they were given.
    /// </summary>
    internal static DateTime? ReadTime(StoreRow reader, int ordinal)
    {
        if (reader.IsDBNull(ordinal))
            return null;
        if (!DateTime.TryParse(reader.GetString(ordinal), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
            return null;
        return time.Kind == DateTimeKind.Utc ? time.ToLocalTime() : time;
    }

    private static string? NullableString(StoreRow reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
