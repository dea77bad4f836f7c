namespace Kelvo.Services.Store;

/// <summary>Start-up of the store on PostgreSQL: the schema's migrations, the key, the seed rows.</summary>
internal sealed partial class KelvoStore
{
    private void MigratePostgres()
    {
        lock (_writeLock)
        {
            using var connection = Open();
            // Nodes starting together: one migrates, the others wait and then find it done.
            PostgresEngine.LockMigration(connection);
            try
            {
                Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version(version bigint NOT NULL)");
                using (var start = connection.BeginTransaction())
                {
                    if (ScalarLong(connection, start, "SELECT COUNT(*) FROM schema_version") == 0)
                        Execute(connection, start, "INSERT INTO schema_version(version) VALUES (0)");
                    start.Commit();
                }
                var version = (int)ScalarLong(connection, null, PostgresSchema.VERSION_QUERY);
                if (version > PostgresSchema.Migrations.Length)
                    throw new InvalidOperationException(
                        $"The database has schema version {version}, newer than this build knows ({PostgresSchema.Migrations.Length}).");
                // A new key only for a new database; a database with rows needs the key they were made with.
                _key = StoreKey.Open(_keyPath, mayCreate: version == 0);
                for (var i = version; i < PostgresSchema.Migrations.Length; i++)
                {
                    using var transaction = connection.BeginTransaction();
                    Execute(connection, transaction, PostgresSchema.Migrations[i]);
                    Execute(connection, transaction, "UPDATE schema_version SET version = $v", ("$v", (long)(i + 1)));
                    transaction.Commit();
                }
                using var seed = connection.BeginTransaction();
                Seed(connection, seed);
                seed.Commit();
            }
            finally
            {
                PostgresEngine.UnlockMigration(connection);
            }
        }
    }
}
