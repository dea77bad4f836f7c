using System.Data.Common;

namespace Kelvo.Services.Store;

/// <summary>
/// What differs between the database engines the store runs on: how a connection is opened, how
/// a statement names its parameters, how the schema is migrated and its version kept, and how a
/// transaction that reads and then writes is kept from meeting another one doing the same. The
/// statements themselves are one text for both engines (the common part of their SQL).
/// </summary>
internal abstract class StoreEngine : IDisposable
{
    /// <summary>A short name for the log ("SQLite", "PostgreSQL").</summary>
    public abstract string Name { get; }

    public abstract DbConnection Open();

    /// <summary>The statement as this engine takes it (the store writes parameters as "$name").</summary>
    public abstract string Statement(string sql);

    /// <summary>The name a parameter written "$name" has in a command of this engine.</summary>
    public abstract string ParameterName(string name);

    /// <summary>
    /// Serialises transactions that decide on what they read (codes and their tries, the hourly
    /// limits, group caps, the one conversation of a pair) with every other transaction taking the
    /// same lock, across every process on the database. SQLite has one writer at a time, which one
    /// process's write lock already gives; PostgreSQL takes a transaction-scoped advisory lock.
    /// </summary>
    /// <param name="key">Narrows the lock to one thing of its kind (an account's token); 0 for the whole kind.</param>
    public abstract void Serialize(DbConnection connection, DbTransaction transaction, StoreLock which, int key = 0);

    public abstract void Dispose();
}

/// <summary>The kinds of decision that must not interleave between writers (see <see cref="StoreEngine.Serialize"/>).</summary>
internal enum StoreLock
{
    /// <summary>Registrations, codes, their tries and the code limits.</summary>
    Codes = 1,

    /// <summary>Conversations and their members: pairs created once, group caps, the hourly group limits.</summary>
    Conversations = 2,

    /// <summary>A login replacing the account's token (per account).</summary>
    Tokens = 3,

    /// <summary>The budgets of numbers looked up and of refusals per address, account and number.</summary>
    Budgets = 4,
}
