namespace Kelvo.Services.Store;

/// <summary>
/// One step of the schema: its SQL, and for a step that turns stored values into keyed hashes,
/// SQL that runs after the store has converted the existing rows (in the same transaction).
/// </summary>
internal sealed record StoreMigration(string Sql, string? AfterConversion = null);

/// <summary>
/// The database schema as an ordered list of migrations. PRAGMA user_version records how many
/// have been applied; a start applies the rest, each in its own transaction. Never edit a
/// migration that has shipped: add a new one.
/// </summary>
internal static class StoreSchema
{
    /// <summary>The version from which the database keeps devices and codes only as hashes keyed by the store key.</summary>
    public const int KEYED_VERSION = 2;

    public static readonly StoreMigration[] Migrations =
    [
        new("""
        CREATE TABLE accounts(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            username TEXT NOT NULL UNIQUE,
            phone_code TEXT NOT NULL,
            device_id TEXT,
            nickname TEXT NOT NULL DEFAULT '',
            firstname TEXT NOT NULL DEFAULT '',
            lastname TEXT NOT NULL DEFAULT '',
            status INTEGER NOT NULL DEFAULT 0,
            kind INTEGER NOT NULL DEFAULT 0,
            play_id TEXT,
            created_time TEXT NOT NULL,
            activated_time TEXT,
            last_active TEXT,
            calls_cleared_log_id INTEGER NOT NULL DEFAULT 0);

        CREATE TABLE tokens(
            hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_time TEXT NOT NULL,
            expires_time TEXT NOT NULL);
        CREATE INDEX tokens_account ON tokens(account_id);

        CREATE TABLE codes(
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            code_md5 TEXT NOT NULL,
            device_id TEXT NOT NULL,
            issued_time TEXT NOT NULL,
            expires_time TEXT NOT NULL,
            wrong_tries INTEGER NOT NULL DEFAULT 0,
            used INTEGER NOT NULL DEFAULT 0);

        CREATE TABLE code_issues(
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            issued_time TEXT NOT NULL);
        CREATE INDEX code_issues_account ON code_issues(account_id, issued_time);

        CREATE TABLE conversations(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            group_type INTEGER NOT NULL,
            title TEXT NOT NULL,
            chanel_id INTEGER NOT NULL DEFAULT 0,
            chanel_name TEXT NOT NULL DEFAULT '',
            created_by INTEGER NOT NULL REFERENCES accounts(id),
            created_time TEXT NOT NULL,
            pair_key TEXT UNIQUE,
            support_status INTEGER NOT NULL DEFAULT 0);

        CREATE TABLE members(
            conversation_id INTEGER NOT NULL REFERENCES conversations(id) ON DELETE CASCADE,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            cleared_log_id INTEGER NOT NULL DEFAULT 0,
            hidden INTEGER NOT NULL DEFAULT 0,
            joined_time TEXT NOT NULL,
            PRIMARY KEY(conversation_id, account_id)) WITHOUT ROWID;
        CREATE INDEX members_account ON members(account_id);

        CREATE TABLE logs(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            conversation_id INTEGER NOT NULL REFERENCES conversations(id) ON DELETE CASCADE,
            type INTEGER NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            messages TEXT NOT NULL,
            duration INTEGER NOT NULL DEFAULT 0,
            begin_time TEXT NOT NULL,
            end_time TEXT NOT NULL);
        CREATE INDEX logs_conversation ON logs(conversation_id, id);

        CREATE TABLE log_reads(
            log_id INTEGER NOT NULL REFERENCES logs(id) ON DELETE CASCADE,
            account_id INTEGER NOT NULL,
            PRIMARY KEY(log_id, account_id)) WITHOUT ROWID;

        CREATE TABLE log_hidden(
            log_id INTEGER NOT NULL REFERENCES logs(id) ON DELETE CASCADE,
            account_id INTEGER NOT NULL,
            PRIMARY KEY(log_id, account_id)) WITHOUT ROWID;

        CREATE TABLE contacts(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            owner_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            firstname TEXT NOT NULL,
            lastname TEXT NOT NULL,
            created_time TEXT NOT NULL,
            UNIQUE(owner_id, account_id));

        CREATE TABLE notice_sources(
            id INTEGER PRIMARY KEY,
            title TEXT NOT NULL);

        CREATE TABLE notices(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            source_id INTEGER NOT NULL REFERENCES notice_sources(id),
            sender_id INTEGER NOT NULL DEFAULT 0,
            message TEXT NOT NULL,
            created_time TEXT NOT NULL,
            is_read INTEGER NOT NULL DEFAULT 0,
            deleted INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX notices_account ON notices(account_id, source_id, id);

        CREATE TABLE countries(
            code TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            phone_code TEXT NOT NULL,
            position INTEGER NOT NULL);
        """),

        // Devices and codes as keyed hashes (the key is a file outside the database); the accounts
        // a user may reach; the record of group changes the hourly limits count.
        new("""
        ALTER TABLE accounts ADD COLUMN device_mac TEXT;

        CREATE TABLE codes_keyed(
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            verifier TEXT NOT NULL,
            device_mac TEXT NOT NULL,
            issued_time TEXT NOT NULL,
            expires_time TEXT NOT NULL,
            wrong_tries INTEGER NOT NULL DEFAULT 0,
            used INTEGER NOT NULL DEFAULT 0);

        -- Codes sent before this step count for their number and the service, not for a device.
        ALTER TABLE code_issues ADD COLUMN device_mac TEXT NOT NULL DEFAULT '';
        CREATE INDEX code_issues_device ON code_issues(device_mac, issued_time);
        CREATE INDEX code_issues_time ON code_issues(issued_time);

        CREATE TABLE known_accounts(
            owner_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            PRIMARY KEY(owner_id, account_id)) WITHOUT ROWID;
        INSERT OR IGNORE INTO known_accounts(owner_id, account_id) SELECT owner_id, account_id FROM contacts;

        CREATE TABLE group_changes(
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            groups_created INTEGER NOT NULL,
            members_added INTEGER NOT NULL,
            time TEXT NOT NULL);
        CREATE INDEX group_changes_account ON group_changes(account_id, time);
        """,
        """
        DROP TABLE codes;
        ALTER TABLE codes_keyed RENAME TO codes;
        ALTER TABLE accounts DROP COLUMN device_id;
        """),

        // The budgets of what one source address or account may ask: codes sent per address, the
        // numbers looked up in address books, the refusals that tell about a number. Addresses
        // and numbers are kept only as keyed hashes.
        new("""
        ALTER TABLE code_issues ADD COLUMN address_mac TEXT NOT NULL DEFAULT '';
        CREATE INDEX code_issues_address ON code_issues(address_mac, issued_time);

        CREATE TABLE lookups(
            subject TEXT NOT NULL,
            number_mac TEXT NOT NULL,
            time TEXT NOT NULL,
            PRIMARY KEY(subject, number_mac)) WITHOUT ROWID;
        CREATE INDEX lookups_time ON lookups(time);

        CREATE TABLE refusals(
            subject TEXT NOT NULL,
            time TEXT NOT NULL);
        CREATE INDEX refusals_subject ON refusals(subject, time);
        CREATE INDEX refusals_time ON refusals(time);
        """),
    ];

    /// <summary>Countries offered at registration: (ISO code, name, dialling code with "+").</summary>
    public static readonly (string Code, string Name, string PhoneCode)[] Countries =
    [
        ("VN", "Vietnam", "+84"),
        ("KH", "Cambodia", "+855"),
        ("LA", "Laos", "+856"),
        ("TH", "Thailand", "+66"),
        ("MM", "Myanmar", "+95"),
        ("MY", "Malaysia", "+60"),
        ("SG", "Singapore", "+65"),
        ("ID", "Indonesia", "+62"),
        ("PH", "Philippines", "+63"),
        ("CN", "China", "+86"),
        ("JP", "Japan", "+81"),
        ("KR", "South Korea", "+82"),
        ("AU", "Australia", "+61"),
        ("FR", "France", "+33"),
        ("GB", "United Kingdom", "+44"),
        ("US", "United States", "+1"),
    ];

    /// <summary>The system notice source every account's notices come from.</summary>
    public const int SYSTEM_SOURCE_ID = 1;
    /// <summary>
    /// Fills the required title column of the notice_sources row whose id is SYSTEM_SOURCE_ID. That
    /// table's id has no AUTOINCREMENT, so the row is meant to be written with id 1 given
    /// explicitly rather than taken from whatever SQLite assigns. The row has to exist before the
    /// first notice: notices.source_id references it, and SqliteEngine opens its connections with
    /// foreign keys on, so inserting a notice with source_id 1 into a database without that row
    /// fails. Notices store only the id, so the title is held once, however many notices point to
    /// it.
    /// </summary>
    public const string SYSTEM_SOURCE_TITLE = "Kelvo";
}
