using System.Data.Common;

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
    string? DeviceMac,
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

/// <summary>The limits a new code must stay within.</summary>
internal sealed record CodeLimits(TimeSpan Lifetime, int PerNumberPerHour, int PerDevicePerHour, int PerAddressPerHour, int PerMinute);

/// <summary>Outcome of asking for a new one-time code.</summary>
internal enum CodeIssue
{
    Sent,

    /// <summary>The number has been sent its hourly share of codes.</summary>
    NumberLimit,

    /// <summary>The device has been sent its hourly share of codes.</summary>
    DeviceLimit,

    /// <summary>The source address has been sent its hourly share of codes.</summary>
    AddressLimit,

    /// <summary>The service has sent its share of codes this minute.</summary>
    ServiceLimit,

    /// <summary>The number's registration is pending on another device whose code is still live.</summary>
    HeldByOtherDevice,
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
        "a.id, a.username, a.phone_code, a.device_mac, a.nickname, a.firstname, a.lastname, a.status, a.kind, a.play_id, " +
        "a.created_time, a.activated_time, a.last_active";

    private static AccountRow ReadAccount(StoreRow r) => new(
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
            Set(command, "$u", username);
            using var reader = command.ExecuteReader();
            if (reader.Read())
                found[username] = ReadAccount(new StoreRow(reader));
        }
        return found;
    }

    /// <summary>
    /// Registers <paramref name="username"/> on the device of <paramref name="deviceMac"/>, or
    /// rebinds a registration that was never activated, and issues its code: all or nothing, so a
    /// refused code leaves no registration behind. A pending registration belongs to the device
    /// that started it while that device's code is live; another device is refused until it expires.
    /// </summary>
    public CodeIssue RegisterPending(string username, string phoneCode, string deviceMac, string addressMac, string verifier, CodeLimits limits,
        out AccountRow? account)
    {
        account = null;
        var now = UtcNow;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            _engine.Serialize(connection, transaction, StoreLock.Codes);
            var held = ScalarLong(connection, transaction,
                "SELECT COUNT(*) FROM accounts a JOIN codes c ON c.account_id = a.id " +
                "WHERE a.username = $u AND a.status = $pending AND c.device_mac <> $d AND c.used = 0 AND c.expires_time > $now",
                ("$u", username), ("$pending", (int)AccountStatus.Pending), ("$d", deviceMac), ("$now", TimeText(now))) > 0;
            if (held)
                return CodeIssue.HeldByOtherDevice;
            Execute(connection, transaction,
                "INSERT INTO accounts(username, phone_code, device_mac, status, kind, created_time) VALUES ($u, $p, $d, $s, $k, $t) " +
                "ON CONFLICT(username) DO UPDATE SET device_mac = excluded.device_mac, phone_code = excluded.phone_code WHERE accounts.status = $s",
                ("$u", username), ("$p", phoneCode), ("$d", deviceMac), ("$s", (int)AccountStatus.Pending), ("$k", (int)AccountKind.User),
                ("$t", TimeText(now)));
            var row = Query(connection, transaction, $"SELECT {ACCOUNT_COLUMNS} FROM accounts a WHERE a.username = $u", ReadAccount,
                ("$u", username)).Single();
            // Activated meanwhile: the number now belongs to the device that activated it.
            if (row.Status != AccountStatus.Pending && (row.DeviceMac is null || !SameHash(row.DeviceMac, deviceMac)))
                return CodeIssue.HeldByOtherDevice;
            var issued = IssueCode(connection, transaction, row.Id, deviceMac, addressMac, verifier, limits, now);
            if (issued != CodeIssue.Sent)
                return issued;
            transaction.Commit();
            account = row;
            return CodeIssue.Sent;
        }
    }

    /// <summary>
    /// Stores a new code for the account (replacing any earlier one) unless a limit of
    /// <paramref name="limits"/> is reached. Only the code's verifier is kept: the keyed hash of
    /// the activation digest it expects from the device of <paramref name="deviceMac"/>.
    /// </summary>
    public CodeIssue IssueCode(int accountId, string deviceMac, string addressMac, string verifier, CodeLimits limits)
    {
        var now = UtcNow;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            _engine.Serialize(connection, transaction, StoreLock.Codes);
            var issued = IssueCode(connection, transaction, accountId, deviceMac, addressMac, verifier, limits, now);
            if (issued == CodeIssue.Sent)
                transaction.Commit();
            return issued;
        }
    }

    private CodeIssue IssueCode(DbConnection connection, DbTransaction transaction, int accountId, string deviceMac, string addressMac,
        string verifier, CodeLimits limits, DateTime now)
    {
        Execute(connection, transaction, "DELETE FROM code_issues WHERE issued_time < $t", ("$t", TimeText(now.AddHours(-1))));
        if (ScalarLong(connection, transaction, "SELECT COUNT(*) FROM code_issues WHERE account_id = $a", ("$a", accountId)) >= limits.PerNumberPerHour)
            return CodeIssue.NumberLimit;
        if (ScalarLong(connection, transaction, "SELECT COUNT(*) FROM code_issues WHERE device_mac = $d", ("$d", deviceMac)) >= limits.PerDevicePerHour)
            return CodeIssue.DeviceLimit;
        // Before the service-wide count: one address must not spend everybody's codes.
        if (ScalarLong(connection, transaction, "SELECT COUNT(*) FROM code_issues WHERE address_mac = $m", ("$m", addressMac)) >= limits.PerAddressPerHour)
            return CodeIssue.AddressLimit;
        if (ScalarLong(connection, transaction, "SELECT COUNT(*) FROM code_issues WHERE issued_time > $t",
                ("$t", TimeText(now.AddMinutes(-1)))) >= limits.PerMinute)
            return CodeIssue.ServiceLimit;
        Execute(connection, transaction, "INSERT INTO code_issues(account_id, device_mac, address_mac, issued_time) VALUES ($a, $d, $m, $t)",
            ("$a", accountId), ("$d", deviceMac), ("$m", addressMac), ("$t", TimeText(now)));
        Execute(connection, transaction,
            "INSERT INTO codes(account_id, verifier, device_mac, issued_time, expires_time, wrong_tries, used) VALUES ($a, $v, $d, $t, $e, 0, 0) " +
            "ON CONFLICT(account_id) DO UPDATE SET verifier = excluded.verifier, device_mac = excluded.device_mac, " +
            "issued_time = excluded.issued_time, expires_time = excluded.expires_time, wrong_tries = 0, used = 0",
            ("$a", accountId), ("$v", verifier), ("$d", deviceMac), ("$t", TimeText(now)), ("$e", TimeText(now + limits.Lifetime)));
        return CodeIssue.Sent;
    }

    /// <summary>
    /// Checks the account's live code against <paramref name="verifier"/> (the keyed hash of the
    /// activation digest the device sent) and, when it matches, spends it and activates the
    /// account on that device. A wrong try counts against the code; after
    /// <paramref name="maxWrongTries"/> it is spent.
    /// </summary>
    public CodeCheck CheckCode(int accountId, string deviceMac, string verifier, int maxWrongTries, out bool firstActivation)
    {
        firstActivation = false;
        var now = UtcNow;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            _engine.Serialize(connection, transaction, StoreLock.Codes);
            var code = Query(connection, transaction,
                "SELECT verifier, device_mac, expires_time, wrong_tries, used FROM codes WHERE account_id = $a",
                r => (Verifier: r.GetString(0), Device: r.GetString(1), Expires: ReadTime(r, 2), Tries: r.GetInt32(3), Used: r.GetInt32(4) != 0),
                ("$a", accountId)).FirstOrDefault();
            if (code.Verifier is null || code.Used)
                return CodeCheck.NoCode;
            if (!SameHash(code.Device, deviceMac))
                return CodeCheck.OtherDevice;
            if (code.Expires is not { } expires || expires.ToUniversalTime() <= now)
                return CodeCheck.Expired;
            if (code.Tries >= maxWrongTries)
                return CodeCheck.Spent;
            if (!SameHash(code.Verifier, verifier))
            {
                Execute(connection, transaction, "UPDATE codes SET wrong_tries = wrong_tries + 1 WHERE account_id = $a", ("$a", accountId));
                transaction.Commit();
                // The try that spends the code says so at once: the user is told to ask for a new
                // code on this answer, not after one more try that could never succeed.
                return code.Tries + 1 >= maxWrongTries ? CodeCheck.Spent : CodeCheck.Wrong;
            }

            Execute(connection, transaction, "UPDATE codes SET used = 1 WHERE account_id = $a", ("$a", accountId));
            firstActivation = ScalarLong(connection, transaction, "SELECT activated_time IS NULL FROM accounts WHERE id = $a", ("$a", accountId)) != 0;
            Execute(connection, transaction,
                "UPDATE accounts SET status = $active, device_mac = $d, activated_time = COALESCE(activated_time, $t) WHERE id = $a AND status <> $locked",
                ("$active", (int)AccountStatus.Active), ("$d", deviceMac), ("$t", TimeText(now)), ("$a", accountId),
                ("$locked", (int)AccountStatus.Locked));
            transaction.Commit();
            return CodeCheck.Accepted;
        }
    }

    private static bool SameHash(string stored, string given) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(stored), System.Text.Encoding.ASCII.GetBytes(given));

    /// <summary>Makes <paramref name="tokenHash"/> the account's only token (a new login ends the previous session).</summary>
    public void ReplaceToken(int accountId, string tokenHash, TimeSpan lifetime)
    {
        var now = UtcNow;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            _engine.Serialize(connection, transaction, StoreLock.Tokens, accountId);
            Execute(connection, transaction, "DELETE FROM tokens WHERE account_id = $a", ("$a", accountId));
            Execute(connection, transaction, "INSERT INTO tokens(hash, account_id, created_time, expires_time) VALUES ($h, $a, $t, $e)",
                ("$h", tokenHash), ("$a", accountId), ("$t", TimeText(now)), ("$e", TimeText(now + lifetime)));
            Execute(connection, transaction, "UPDATE accounts SET last_active = $t WHERE id = $a", ("$t", TimeText(now)), ("$a", accountId));
            transaction.Commit();
        }
        RaiseSessionsEnded(accountId, keepTokenHash: tokenHash);
    }

    /// <summary>The activated account holding a live token with this hash, or null.</summary>
    public AccountRow? FindAccountByTokenHash(string tokenHash) => FindAccountByTokenHash(tokenHash, out _);

    /// <summary>The activated account holding a live token with this hash, and when the token expires; or null.</summary>
    public AccountRow? FindAccountByTokenHash(string tokenHash, out DateTimeOffset? expiresAt)
    {
        using var connection = Open();
        var live = Query(connection, null,
            $"SELECT {ACCOUNT_COLUMNS}, t.expires_time FROM tokens t JOIN accounts a ON a.id = t.account_id WHERE t.hash = $h AND a.status = $active",
            r => (Account: ReadAccount(r), Expires: ReadTime(r, 13)),
            ("$h", tokenHash), ("$active", (int)AccountStatus.Active))
            .FirstOrDefault(t => t.Expires is { } expires && expires.ToUniversalTime() > UtcNow);
        expiresAt = live.Expires is { } at ? new DateTimeOffset(at.ToUniversalTime(), TimeSpan.Zero) : null;
        return live.Account;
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
        RaiseSessionsEnded(accountId, keepTokenHash: null);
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
        // Only an active account's tokens are honoured: any other status ends its sessions.
        if (status != AccountStatus.Active)
            RaiseSessionsEnded(accountId, keepTokenHash: null);
    }

    /// <summary>The customer-care account, created on first use. It has no device, so nobody logs in as it through the app.</summary>
    public AccountRow EnsureCustomerCare(string username)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            Execute(connection, null,
                "INSERT INTO accounts(username, phone_code, nickname, firstname, lastname, status, kind, created_time, activated_time) " +
                "VALUES ($u, '', 'Kelvo Care', 'Kelvo', 'Care', $s, $k, $t, $t) ON CONFLICT DO NOTHING",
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
