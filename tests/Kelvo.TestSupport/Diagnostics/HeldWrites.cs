using System.Data.Common;

namespace Kelvo.Diagnostics;

/// <summary>
/// A transaction of another writer that holds what its statement locked until it is disposed,
/// then rolls back: a test keeps the services from storing while it looks at what they do
/// meanwhile.
/// </summary>
public sealed class HeldWrites : IAsyncDisposable
{
    private readonly DbConnection _connection;
    private readonly DbTransaction _transaction;
    private bool _committed;

    private HeldWrites(DbConnection connection, DbTransaction transaction)
    {
        _connection = connection;
        _transaction = transaction;
    }

    /// <summary>Opens <paramref name="connection"/> and runs <paramref name="statement"/> in a transaction that stays open.</summary>
    public static async Task<HeldWrites> StartAsync(DbConnection connection, string statement)
    {
        await connection.OpenAsync();
        var transaction = await connection.BeginTransactionAsync();
        await using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = statement;
            await command.ExecuteNonQueryAsync();
        }
        return new HeldWrites(connection, transaction);
    }

    /// <summary>Runs another statement in the held transaction.</summary>
    public async Task ExecuteAsync(string statement)
    {
        await using var command = _connection.CreateCommand();
        command.Transaction = _transaction;
        command.CommandText = statement;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Keeps what the transaction did (instead of rolling it back) and lets go.</summary>
    public async Task CommitAsync()
    {
        await _transaction.CommitAsync();
        _committed = true;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_committed)
            await _transaction.RollbackAsync();
        await _connection.DisposeAsync();
    }
}
