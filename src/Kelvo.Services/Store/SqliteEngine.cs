using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kelvo.Services.Store;

/// <summary>The store on one SQLite file (WAL): the default, for one machine.</summary>
internal sealed class SqliteEngine : StoreEngine
{
    private readonly string _connectionString;

    public SqliteEngine(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Name => "SQLite";

    public override DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    public override string Statement(string sql) => sql;

    public override string ParameterName(string name) => name;

    // One writer at a time already: the store's write lock within the process, SQLite's own across processes.
    public override void Serialize(DbConnection connection, DbTransaction transaction, StoreLock which, int key = 0)
    {
    }

    public override void Dispose()
    {
        // Pooled connections keep the files open; a test deleting its data directory needs them closed.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
