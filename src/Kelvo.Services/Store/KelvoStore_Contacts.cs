using Kelvo.Wire.Rest;

namespace Kelvo.Services.Store;

internal sealed partial class KelvoStore
{
    private const string KNOW = "INSERT INTO known_accounts(owner_id, account_id) VALUES ($o, $a) ON CONFLICT DO NOTHING";

    /// <summary>
    /// Adds contacts the owner does not have yet (names the owner saved earlier are kept) and
    /// remembers that the owner found them: the accounts he may then name in conversations.
    /// </summary>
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
                "INSERT INTO contacts(owner_id, account_id, firstname, lastname, created_time) VALUES ($o, $a, $f, $l, $t) ON CONFLICT DO NOTHING",
                ("$o", owner), ("$a", 0), ("$f", ""), ("$l", ""), ("$t", now));
            using var known = Command(connection, transaction, KNOW, ("$o", owner), ("$a", 0));
            foreach (var (accountId, firstname, lastname) in contacts)
            {
                Set(insert, "$a", accountId);
                Set(insert, "$f", firstname);
                Set(insert, "$l", lastname);
                insert.ExecuteNonQuery();
                Set(known, "$a", accountId);
                known.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        RaiseLinked(owner, contacts.Select(c => c.AccountId));
    }

    /// <summary>Adds a contact (found by its number, so one the owner may reach) or renames an existing one; returns the contact entry's id.</summary>
    public long UpsertContact(int owner, int accountId, string firstname, string lastname)
    {
        long id;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            id = ScalarLong(connection, transaction,
                "INSERT INTO contacts(owner_id, account_id, firstname, lastname, created_time) VALUES ($o, $a, $f, $l, $t) " +
                "ON CONFLICT(owner_id, account_id) DO UPDATE SET firstname = excluded.firstname, lastname = excluded.lastname RETURNING id",
                ("$o", owner), ("$a", accountId), ("$f", firstname), ("$l", lastname), ("$t", TimeText(UtcNow)));
            Execute(connection, transaction, KNOW, ("$o", owner), ("$a", accountId));
            transaction.Commit();
        }
        RaiseLinked(owner, [accountId]);
        return id;
    }

    /// <summary>
    /// Whether <paramref name="owner"/> may name <paramref name="other"/> in a conversation: he
    /// found it by its number (address-book lookup or a contact added by hand; deleting the
    /// contact later does not forget it), or already shares a conversation with it.
    /// </summary>
    public bool MayReach(int owner, int other)
    {
        using var connection = Open();
        return ScalarLong(connection, null,
            "SELECT EXISTS (SELECT 1 FROM known_accounts WHERE owner_id = $o AND account_id = $a) " +
            "OR EXISTS (SELECT 1 FROM members m1 JOIN members m2 ON m1.conversation_id = m2.conversation_id " +
            "WHERE m1.account_id = $o AND m2.account_id = $a)",
            ("$o", owner), ("$a", other)) != 0;
    }

    public bool DeleteContact(int owner, int accountId)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            return Execute(connection, null, "DELETE FROM contacts WHERE owner_id = $o AND account_id = $a", ("$o", owner), ("$a", accountId)) > 0;
        }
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
