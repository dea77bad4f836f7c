/*
 * Runs the services against a data directory and then looks at, copies or alters the files under
 * them: the SQLite database, its side files and the key files. Most tests follow one path: start a
 * fixture, register an account, dispose the host so the files can be handled, then restart on the
 * same directory and see what is accepted. The conversion test works the other way round, building
 * an old database by hand before its only start. AllValues and Execute open SQLite directly,
 * without the store, so what they read or write does not pass through the services' own code.
 */
using System.Globalization;
using System.Text;
using Kelvo.Services.Common;
using Kelvo.Services.Rest;
using Kelvo.Services.Store;
using Microsoft.Data.Sqlite;

namespace Kelvo.Services.Tests.Store;

/// <summary>What the data directory gives someone who copies it: no logins, no codes, nothing readable by other users.</summary>
public sealed class DataAtRestTests
{
    [Fact]
    public async Task A_copy_of_the_database_does_not_give_what_a_login_or_an_activation_needs()
    {
        await using var services = await ServicesFixture.StartAsync();
        var user = await services.RegisterAsync("84981000001", device: "device-of-the-victim");
        const string PENDING = "84981000002";
        const string PENDING_DEVICE = "device-still-pending";
        await services.CreateAccountAsync(PENDING, "84", PENDING_DEVICE);
        var code = services.LastCode(PENDING);
        // Only kelvo.db is copied, so the host has to close first; rows still waiting in
        // kelvo.db-wal would be missing from the copy.
        await services.Host.DisposeAsync();
        var copy = Path.Combine(services.Directory, "copy.db");
        File.Copy(Path.Combine(services.Directory, "kelvo.db"), copy);

        var stored = AllValues(copy);
        // Proves the copy really holds the account; an empty copy would pass the absence checks
        // below without showing anything.
        Assert.Contains(user.Username, stored);
        var secrets = new[]
        {
            user.Device, ServicesFixture.LoginDigest(user.Username, user.Device), PENDING_DEVICE, ServicesFixture.LoginDigest(PENDING, PENDING_DEVICE),
            code, ServicesFixture.Md5(code), ServicesFixture.ActivationDigest(code, PENDING_DEVICE),
        };
        // A substring match that ignores case also finds a secret inside a longer value, and a
        // digest stored as raw bytes, since AllValues turns blobs into hex.
        foreach (var secret in secrets)
            Assert.DoesNotContain(stored, value => value.Contains(secret, StringComparison.OrdinalIgnoreCase));
        File.Delete(copy);

        // Whatever the copy holds, taken for the device id, logs nobody in.
        await services.RestartAsync();
        // NULL columns arrive as empty strings and are skipped. Every other distinct value is
        // tried as the device id, the username included.
        foreach (var value in stored.Where(v => v.Length > 0).Distinct())
            Assert.NotEqual(0, ServicesFixture.Code(await services.LoginAsync(user.Username, value)));
        // The real device still logs in, so the refusals above come from the values tried and not
        // from a failed restart.
        Assert.Equal(0, ServicesFixture.Code(await services.LoginAsync(user.Username, user.Device)));
        Assert.Equal(0, ServicesFixture.Code(await services.ActivateAsync(PENDING, code, PENDING_DEVICE)));
    }

    [Fact]
    public async Task Database_files_and_the_outbox_are_owner_only_under_an_open_directory()
    {
        if (OperatingSystem.IsWindows())
            return;
        var directory = Path.Combine(Path.GetTempPath(), "kelvo-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        // Set explicitly because the umask shapes a new directory's mode. With 755 others can
        // enter, so only the files' own modes can keep them out.
        File.SetUnixFileMode(directory, (UnixFileMode)Convert.ToInt32("755", 8));
        await using var services = await ServicesFixture.StartAsync(directory: directory);
        await services.RegisterAsync("84982000001");
        var files = new[] { "kelvo.db", "kelvo.db-wal", "kelvo.db-shm", "sms-outbox.jsonl", "store.key", "config-key.json" }
            .Select(f => Path.Combine(directory, f)).ToArray();
        // Checked while the host runs, because SQLite normally removes the -wal and -shm files on
        // the last close. Mode throws for a missing file, so this also proves that all six exist.
        Assert.Equal(files.Select(_ => "600"), files.Select(Mode));

        // Files an earlier, looser start left behind are narrowed.
        await services.Host.DisposeAsync();
        foreach (var file in files.Where(File.Exists))
            File.SetUnixFileMode(file, (UnixFileMode)Convert.ToInt32("644", 8));
        await services.RestartAsync();
        // A write after the restart makes SQLite use its side files again, so the full list can be
        // checked once more.
        await services.RegisterAsync("84982000002");
        Assert.Equal(files.Select(_ => "600"), files.Select(Mode));
        Assert.Equal("755", Mode(directory));
    }

    [Fact]
    public async Task A_database_of_the_first_schema_is_converted_and_keeps_its_logins_and_codes()
    {
        var directory = Path.Combine(Path.GetTempPath(), "kelvo-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        const string CODE = "123456";
        var start = new TestClock().GetUtcNow().UtcDateTime;
        string Time(TimeSpan after) => (start + after).ToString("o", CultureInfo.InvariantCulture);
        using (var connection = new SqliteConnection("Data Source=" + Path.Combine(directory, "kelvo.db") + ";Pooling=False"))
        {
            connection.Open();
            // Applies the first migration alone and marks the file as version 1, leaving the later
            // migrations to the services' start.
            Execute(connection, StoreSchema.Migrations[0].Sql);
            Execute(connection, "PRAGMA user_version = 1");
            // The contact row below refers to these accounts as 1 and 2, so it depends on their
            // order here.
            Execute(connection,
                "INSERT INTO accounts(username, phone_code, device_id, firstname, status, kind, created_time) VALUES " +
                "('84983000001', '84', 'old-device-active', 'Lan', 1, 0, $t), ('84983000002', '84', 'old-device-pending', '', 0, 0, $t)",
                ("$t", Time(TimeSpan.Zero)));
            Execute(connection,
                "INSERT INTO codes(account_id, code_md5, device_id, issued_time, expires_time) " +
                "SELECT id, $md5, 'old-device-pending', $t, $e FROM accounts WHERE username = '84983000002'",
                ("$md5", ServicesFixture.Md5(CODE)), ("$t", Time(TimeSpan.Zero)), ("$e", Time(TimeSpan.FromMinutes(5))));
            Execute(connection, "INSERT INTO contacts(owner_id, account_id, firstname, lastname, created_time) VALUES (1, 2, 'P', '', $t)",
                ("$t", Time(TimeSpan.Zero)));
        }

        await using var services = await ServicesFixture.StartAsync(directory: directory);
        Assert.Equal(StoreSchema.Migrations.Length, services.Host.Store.SchemaVersion);
        // The typed response is kept because the group request below needs its account id and
        // access token.
        var login = await services.PostAsync<Kelvo.Wire.Rest.ZRResponse>(Kelvo.Wire.Rest.RestEndpoints.AUTHEN, new Kelvo.Wire.Rest.LoginRequest
        {
            Username = "84983000001", DeviceUniqueIdentifier = "old-device-active", Password = ServicesFixture.LoginDigest("84983000001", "old-device-active"),
            Salt = ServicesFixture.SALT,
        });
        Assert.Equal(("Lan", 0L), (login.Accounts!.Firstname, login.Response));
        Assert.Equal(ResultCodes.DEVICE_IN_USE, ServicesFixture.Code(await services.LoginAsync("84983000001", "old-device-pending")));
        // Succeeds only if the conversion kept the pending code usable, though the old row held
        // just its MD5 and the plain device id.
        Assert.Equal(0, ServicesFixture.Code(await services.ActivateAsync("84983000002", CODE, "old-device-pending")));
        // The contact found before the conversion can be talked to.
        var pending = services.Host.Store.FindAccount("84983000002")!;
        // The list holds id,username pairs split by semicolons, with ids 1 and 2:
        // "1,84983000001;2,84983000002". Success is a positive code here, not 0 as for a login.
        Assert.True(ServicesFixture.Code(await services.PostAsync(Kelvo.Wire.Rest.RestEndpoints.CREATED_GROUP, new Kelvo.Wire.Rest.CreateGroupRequest
        {
            GroupType = 1, ListAccount = $"{login.Accounts.AccountID},84983000001;{pending.Id},84983000002",
        }, login.Accounts.AccessToken)) > 0);

        await services.Host.DisposeAsync();
        // Raw bytes are searched rather than rows, since SQLite can leave old content in freed
        // pages. Latin-1 maps each byte to one character, so ASCII text stays findable.
        var bytes = string.Concat(Directory.GetFiles(directory, "kelvo.db*").Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        foreach (var cleared in new[] { "old-device-active", "old-device-pending", ServicesFixture.Md5(CODE) })
            Assert.DoesNotContain(cleared, bytes);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("c2hvcnQ=")]
    public async Task A_lost_or_damaged_database_key_stops_the_start_with_a_clear_error(string? content)
    {
        // Not disposed automatically: the host is closed by hand, the restart is expected to fail,
        // and the last line deletes the directory.
        var services = await ServicesFixture.StartAsync();
        var user = await services.RegisterAsync("84984000001");
        await services.Host.DisposeAsync();
        var key = Path.Combine(services.Directory, "store.key");
        if (content is null)
            File.Delete(key);
        else
            await File.WriteAllTextAsync(key, content);

        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => services.RestartAsync());
        Assert.Contains("store.key", failure.Message);
        // A refused start must not make a new key in place of a lost one; a damaged file must
        // still be there.
        Assert.Equal(content is null, !File.Exists(key));
        Assert.NotNull(user);
        Directory.Delete(services.Directory, recursive: true);
    }

    /// <summary>Every value of every table of a database file, as text (blobs as hex).</summary>
    private static List<string> AllValues(string path)
    {
        var values = new List<string>();
        // Without pooling the file handle is released on dispose, so the caller can delete the
        // copy afterwards.
        using var connection = new SqliteConnection("Data Source=" + path + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        var tables = new List<string>();
        using (var list = connection.CreateCommand())
        {
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using var reader = list.ExecuteReader();
            while (reader.Read())
                tables.Add(reader.GetString(0));
        }
        foreach (var table in tables)
        {
            using var select = connection.CreateCommand();
            select.CommandText = $"SELECT * FROM \"{table}\"";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    // Bytes 0A FF become "0aff", NULL becomes "", and numbers use the invariant
                    // culture so the text does not vary by machine.
                    values.Add(reader.GetValue(i) switch
                    {
                        byte[] blob => Convert.ToHexStringLower(blob),
                        DBNull => "",
                        var value => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
                    });
                }
            }
        }
        return values;
    }

    /// <summary>
    /// Gives the permission bits in octal: owner read and write is 384, returned as "600".
    /// </summary>
    private static string Mode(string path) =>
        OperatingSystem.IsWindows() ? "" : Convert.ToString((int)File.GetUnixFileMode(path), 8);

    private static void Execute(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
