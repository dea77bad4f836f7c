using Microsoft.Data.Sqlite;

namespace Kelvo.Services.Store;

/// <summary>Account states: registered and waiting for its code, activated, or locked by an operator.</summary>
internal enum AccountStatus
{
    Pending = 0,
    Active = 1,
    Locked = 2,
}

/// <summary>What an account is for: a person on a device, or the customer-care desk.</summary>
internal enum AccountKind
{
    User = 0,
    CustomerCare = 1,
}

internal sealed record AccountRow(
    int Id,
    string Username,
    string PhoneCode,
    string? DeviceId,
    string Nickname,
    string Firstname,
    string Lastname,
    AccountStatus Status,
    AccountKind Kind,
    string? PlayId,
    DateTime? CreatedTime,
    DateTime? ActivatedTime,
    DateTime? LastActive)
{
    /// <summary>The name others see: first and last name, else the nickname, else the phone number.</summary>
    public string DisplayName
    {
        get
        {
            var name = (Firstname + " " + Lastname).Trim();
            if (name.Length > 0)
                return name;
            return Nickname.Length > 0 ? Nickname : "+" + Username;
        }
    }
}

/// <summary>Outcome of checking a one-time code.</summary>
internal enum CodeCheck
{
    Accepted,
    NoCode,
    Expired,
    Spent,
    Wrong,
    OtherDevice,
}

internal sealed partial class KelvoStore
{
    private const string ACCOUNT_COLUMNS =
        "a.id, a.username, a.phone_code, a.device_id, a.nickname, a.firstname, a.lastname, a.status, a.kind, a.play_id, " +
        "a.created_time, a.activated_time, a.last_active";

    private static AccountRow ReadAccount(SqliteDataReader r) => new(
        r.GetInt32(0), r.GetString(1), r.GetString(2), NullableString(r, 3), r.GetString(4), r.GetString(5), r.GetString(6),
        (AccountStatus)r.GetInt32(7), (AccountKind)r.GetInt32(8), NullableString(r, 9), ReadTime(r, 10), ReadTime(r, 11), ReadTime(r, 12));

    public AccountRow? FindAccount(string username)
    {
        using var connection = Open();
        return Query(connection, null, $"SELECT {ACCOUNT_COLUMNS} FROM accounts a WHERE a.username = $u", ReadAccount, ("$u", username))
            .FirstOrDefault();
    }

    public AccountRow? FindAccount(long id)
    {
        using var connection = Open();
        return Query(connection, null, $"SELECT {ACCOUNT_COLUMNS} FROM accounts a WHERE a.id = $id", ReadAccount, ("$id", id))
            .FirstOrDefault();
    }

    /// <summary>Activated accounts among <paramref name="usernames"/>, by user name.</summary>
    public Dictionary<string, AccountRow> FindActiveAccounts(IReadOnlyCollection<string> usernames)
    {
        var found = new Dictionary<string, AccountRow>(StringComparer.Ordinal);
        if (usernames.Count == 0)
            return found;
        using var connection = Open();
        // One parameterised lookup per name inside one connection; address books are bounded by the caller.
        using var command = Command(connection, null,
            $"SELECT {ACCOUNT_COLUMNS} FROM accounts a WHERE a.username = $u AND a.status = $active AND a.kind = $user",
            ("$u", ""), ("$active", (int)AccountStatus.Active), ("$user", (int)AccountKind.User));
        foreach (var username in usernames)
        {
            command.Parameters["$u"].Value = username;
            using var reader = command.ExecuteReader();
            if (reader.Read())
                found[username] = ReadAccount(reader);
        }
        return found;
    }

    /// <summary>
    /// Registers <paramref name="username"/> on <paramref name="deviceId"/>, or rebinds a
    /// registration that was never activated (whoever proves the code first owns the number).
    /// </summary>
    public AccountRow RegisterPending(string username, string phoneCode, string deviceId)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            Execute(connection, transaction,
                "INSERT INTO accounts(username, phone_code, device_id, status, kind, created_time) VALUES ($u, $p, $d, $s, $k, $t) " +
                "ON CONFLICT(username) DO UPDATE SET device_id = excluded.device_id, phone_code = excluded.phone_code WHERE status = $s",
                ("$u", username), ("$p", phoneCode), ("$d", deviceId), ("$s", (int)AccountStatus.Pending), ("$k", (int)AccountKind.User),
                ("$t", TimeText(UtcNow)));
            var row = Query(connection, transaction, $"SELECT {ACCOUNT_COLUMNS} FROM accounts a WHERE a.username = $u", ReadAccount,
                ("$u", username)).Single();
            transaction.Commit();
            return row;
        }
    }

    /// <summary>
    /// Stores a new code for the account (replacing any earlier one) unless the account has been
    /// sent <paramref name="maxPerHour"/> codes in the last hour. Only the MD5 of the code is kept:
    /// that is all the activation digest needs.
    /// </summary>
    public bool IssueCode(int accountId, string codeMd5, string deviceId, TimeSpan lifetime, int maxPerHour)
    {
        var now = UtcNow;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            Execute(connection, transaction, "DELETE FROM code_issues WHERE issued_time < $t", ("$t", TimeText(now.AddHours(-1))));
            var recent = ScalarLong(connection, transaction, "SELECT COUNT(*) FROM code_issues WHERE account_id = $a", ("$a", accountId));
            if (recent >= maxPerHour)
                return false;
            Execute(connection, transaction, "INSERT INTO code_issues(account_id, issued_time) VALUES ($a, $t)",
                ("$a", accountId), ("$t", TimeText(now)));
            Execute(connection, transaction,
                "INSERT OR REPLACE INTO codes(account_id, code_md5, device_id, issued_time, expires_time, wrong_tries, used) " +
                "VALUES ($a, $c, $d, $t, $e, 0, 0)",
                ("$a", accountId), ("$c", codeMd5), ("$d", deviceId), ("$t", TimeText(now)), ("$e", TimeText(now + lifetime)));
            transaction.Commit();
            return true;
        }
    }

    /// <summary>
    /// Checks the account's live code with <paramref name="matches"/> (given the code's MD5) and,
    /// when it matches, spends it and activates the account on <paramref name="deviceId"/>.
    /// A wrong try counts against the code; after <paramref name="maxWrongTries"/> it is spent.
    /// </summary>
    public CodeCheck CheckCode(int accountId, string deviceId, Func<string, bool> matches, int maxWrongTries, out bool firstActivation)
    {
        firstActivation = false;
        var now = UtcNow;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            var code = Query(connection, transaction,
                "SELECT code_md5, device_id, expires_time, wrong_tries, used FROM codes WHERE account_id = $a",
                r => (Md5: r.GetString(0), Device: r.GetString(1), Expires: ReadTime(r, 2), Tries: r.GetInt32(3), Used: r.GetInt32(4) != 0),
                ("$a", accountId)).FirstOrDefault();
            if (code.Md5 is null || code.Used)
                return CodeCheck.NoCode;
            if (!string.Equals(code.Device, deviceId, StringComparison.Ordinal))
                return CodeCheck.OtherDevice;
            if (code.Expires is not { } expires || expires.ToUniversalTime() <= now)
                return CodeCheck.Expired;
            if (code.Tries >= maxWrongTries)
                return CodeCheck.Spent;
            if (!matches(code.Md5))
            {
                Execute(connection, transaction, "UPDATE codes SET wrong_tries = wrong_tries + 1 WHERE account_id = $a", ("$a", accountId));
                transaction.Commit();
                return CodeCheck.Wrong;
            }

            Execute(connection, transaction, "UPDATE codes SET used = 1 WHERE account_id = $a", ("$a", accountId));
            firstActivation = ScalarLong(connection, transaction, "SELECT activated_time IS NULL FROM accounts WHERE id = $a", ("$a", accountId)) != 0;
            Execute(connection, transaction,
                "UPDATE accounts SET status = $active, device_id = $d, activated_time = COALESCE(activated_time, $t) WHERE id = $a AND status <> $locked",
                ("$active", (int)AccountStatus.Active), ("$d", deviceId), ("$t", TimeText(now)), ("$a", accountId),
                ("$locked", (int)AccountStatus.Locked));
            transaction.Commit();
            return CodeCheck.Accepted;
        }
    }

    /// <summary>Makes <paramref name="tokenHash"/> the account's only token (a new login ends the previous session).</summary>
    public void ReplaceToken(int accountId, string tokenHash, TimeSpan lifetime)
    {
        var now = UtcNow;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            Execute(connection, transaction, "DELETE FROM tokens WHERE account_id = $a", ("$a", accountId));
            Execute(connection, transaction, "INSERT INTO tokens(hash, account_id, created_time, expires_time) VALUES ($h, $a, $t, $e)",
                ("$h", tokenHash), ("$a", accountId), ("$t", TimeText(now)), ("$e", TimeText(now + lifetime)));
            Execute(connection, transaction, "UPDATE accounts SET last_active = $t WHERE id = $a", ("$t", TimeText(now)), ("$a", accountId));
            transaction.Commit();
        }
    }

    /// <summary>The activated account holding a live token with this hash, or null.</summary>
    public AccountRow? FindAccountByTokenHash(string tokenHash)
    {
        using var connection = Open();
        return Query(connection, null,
            $"SELECT {ACCOUNT_COLUMNS}, t.expires_time FROM tokens t JOIN accounts a ON a.id = t.account_id WHERE t.hash = $h AND a.status = $active",
            r => (Account: ReadAccount(r), Expires: ReadTime(r, 13)),
            ("$h", tokenHash), ("$active", (int)AccountStatus.Active))
            .Where(t => t.Expires is { } expires && expires.ToUniversalTime() > UtcNow)
            .Select(t => t.Account)
            .FirstOrDefault();
    }

    public void RevokeTokens(int accountId)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            Execute(connection, transaction, "DELETE FROM tokens WHERE account_id = $a", ("$a", accountId));
            Execute(connection, transaction, "UPDATE accounts SET play_id = NULL WHERE id = $a", ("$a", accountId));
            transaction.Commit();
        }
    }

    public void UpdateNames(int accountId, string nickname, string firstname, string lastname)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            Execute(connection, null, "UPDATE accounts SET nickname = $n, firstname = $f, lastname = $l WHERE id = $a",
                ("$n", nickname), ("$f", firstname), ("$l", lastname), ("$a", accountId));
        }
    }

    public void SetPlayId(int accountId, string playId)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            Execute(connection, null, "UPDATE accounts SET play_id = $p WHERE id = $a", ("$p", playId), ("$a", accountId));
        }
    }

    /// <summary>Operator action: a locked account can neither log in nor be activated.</summary>
    public void SetStatus(int accountId, AccountStatus status)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            Execute(connection, null, "UPDATE accounts SET status = $s WHERE id = $a", ("$s", (int)status), ("$a", accountId));
        }
    }

    /// <summary>The customer-care account, created on first use. It has no device, so nobody logs in as it through the app.</summary>
    public AccountRow EnsureCustomerCare(string username)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            Execute(connection, null,
                "INSERT OR IGNORE INTO accounts(username, phone_code, nickname, firstname, lastname, status, kind, created_time, activated_time) " +
                "VALUES ($u, '', 'Kelvo Care', 'Kelvo', 'Care', $s, $k, $t, $t)",
                ("$u", username), ("$s", (int)AccountStatus.Active), ("$k", (int)AccountKind.CustomerCare), ("$t", TimeText(UtcNow)));
            return Query(connection, null, $"SELECT {ACCOUNT_COLUMNS} FROM accounts a WHERE a.username = $u", ReadAccount, ("$u", username)).Single();
        }
    }

    /// <summary>Dialling codes of the country list, without "+".</summary>
    public HashSet<string> PhoneCodes()
    {
        using var connection = Open();
        return Query(connection, null, "SELECT phone_code FROM countries", r => r.GetString(0).TrimStart('+')).ToHashSet(StringComparer.Ordinal);
    }

    public List<Kelvo.Wire.Rest.ZRCountry> Countries()
    {
        using var connection = Open();
        return Query(connection, null, "SELECT name, code, phone_code FROM countries ORDER BY position, name",
            r => new Kelvo.Wire.Rest.ZRCountry { CountryName = r.GetString(0), CountryCode = r.GetString(1), PhoneCode = r.GetString(2) });
    }
}
