using Kelvo.Wire.Rest;

namespace Kelvo.Services.Store;

internal sealed partial class KelvoStore
{
    /// <summary>Adds contacts the owner does not have yet; names the owner saved earlier are kept.</summary>
    public void AddContactsIfAbsent(int owner, IReadOnlyList<(int AccountId, string Firstname, string Lastname)> contacts)
    {
        if (contacts.Count == 0)
            return;
        var now = TimeText(UtcNow);
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            using var insert = Command(connection, transaction,
                "INSERT OR IGNORE INTO contacts(owner_id, account_id, firstname, lastname, created_time) VALUES ($o, $a, $f, $l, $t)",
                ("$o", owner), ("$a", 0), ("$f", ""), ("$l", ""), ("$t", now));
            foreach (var (accountId, firstname, lastname) in contacts)
            {
                insert.Parameters["$a"].Value = accountId;
                insert.Parameters["$f"].Value = firstname;
                insert.Parameters["$l"].Value = lastname;
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    /// <summary>Adds a contact or renames an existing one; returns the contact entry's id.</summary>
    public long UpsertContact(int owner, int accountId, string firstname, string lastname)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            return ScalarLong(connection, null,
                "INSERT INTO contacts(owner_id, account_id, firstname, lastname, created_time) VALUES ($o, $a, $f, $l, $t) " +
                "ON CONFLICT(owner_id, account_id) DO UPDATE SET firstname = excluded.firstname, lastname = excluded.lastname RETURNING id",
                ("$o", owner), ("$a", accountId), ("$f", firstname), ("$l", lastname), ("$t", TimeText(UtcNow)));
        }
    }

    public bool DeleteContact(int owner, int accountId)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            return Execute(connection, null, "DELETE FROM contacts WHERE owner_id = $o AND account_id = $a", ("$o", owner), ("$a", accountId)) > 0;
        }
    }

    public bool IsContact(int owner, int accountId)
    {
        using var connection = Open();
        return ScalarLong(connection, null, "SELECT COUNT(*) FROM contacts WHERE owner_id = $o AND account_id = $a", ("$o", owner), ("$a", accountId)) > 0;
    }

    /// <summary>The owner's contacts whose accounts are active.</summary>
    public List<ZRContact> ListContacts(int owner)
    {
        using var connection = Open();
        return Query(connection, null,
            "SELECT c.id, a.id, a.username, c.firstname, c.lastname, a.last_active, c.created_time FROM contacts c " +
            "JOIN accounts a ON a.id = c.account_id WHERE c.owner_id = $o AND a.status = $active ORDER BY c.firstname, c.lastname, c.id",
            r => new ZRContact
            {
                ContactID = r.GetInt32(0),
                AccountID = r.GetInt32(1),
                Username = r.GetString(2),
                Firstname = r.GetString(3),
                Lastname = r.GetString(4),
                LastActive = ReadTime(r, 5),
                CreatedTime = ReadTime(r, 6),
            },
            ("$o", owner), ("$active", (int)AccountStatus.Active));
    }
}
