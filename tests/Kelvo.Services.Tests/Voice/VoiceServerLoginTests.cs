/*
 * Covers the life of a voice log-in: what the server sends on success, how it rejects bad
 * credentials, how a newer log-in replaces an older one, and what is kept across a restart. Tests
 * run against a fixture with its own server, usually through LoginAsync. Those that expect a
 * refusal connect first and send the log-in themselves, so that they can read the answer. The
 * persistence tests pass in a data directory of their own and delete it at the end.
 */
using Kelvo.Services.Voice;
using MumbleProto;

namespace Kelvo.Services.Tests.Voice;

public sealed class VoiceServerLoginTests
{
    [Fact]
    public async Task Login_sends_crypt_codec_channels_users_sync_and_config_and_tells_the_others()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");

        await bob.ExpectAsync<ServerConfig>();
        var crypt = Assert.Single(bob.Messages<CryptSetup>());
        Assert.Equal([16, 16, 16], new[] { crypt.Key.Length, crypt.ClientNonce.Length, crypt.ServerNonce.Length });
        // Keys belong to a connection, so two users must not be given the same one.
        Assert.NotEqual(alice.Crypt!.Key, crypt.Key);
        Assert.True(Assert.Single(bob.Messages<CodecVersion>()).Opus);
        Assert.Equal("Root", Assert.Single(bob.Messages<ChannelState>(), c => c.ChannelId == 0).Name);
        var users = bob.Messages<UserState>();
        // The list includes the user who is logging in. Sorting keeps the check independent of the
        // order in which users are sent.
        Assert.Equal(["0|alice", "0|bob"], users.Select(u => u.Name).Order());
        Assert.All(users, u => Assert.Equal(0u, u.ChannelId));
        var sync = Assert.Single(bob.Messages<ServerSync>());
        Assert.Equal(bob.Session, users.Single(u => u.Name == "0|bob").Session);
        Assert.Equal("Hello from the test server", sync.WelcomeText);

        // Everything a client needs arrives before the synchronisation that completes its log-in.
        var order = bob.Messages<Google.Protobuf.IMessage>().Select(m => m.GetType().Name).ToList();
        Assert.True(order.IndexOf(nameof(CryptSetup)) < order.IndexOf(nameof(ServerSync)));
        // LastIndexOf makes this hold for every user state, not just the first: none may come
        // after the synchronisation.
        Assert.True(order.LastIndexOf(nameof(UserState)) < order.IndexOf(nameof(ServerSync)));
        Assert.True(order.IndexOf(nameof(ServerSync)) < order.IndexOf(nameof(ServerConfig)));

        var told = await alice.ExpectAsync<UserState>(u => u.Session == bob.Session);
        Assert.Equal("0|bob", told.Name);
    }

    /// <summary>
    /// Each case has one thing wrong: the server password, then an unknown token, then names that
    /// do not fit the token's account. The last three names fail on another user's bare name, a
    /// portal other than 0 and a trailing separator.
    /// </summary>
    [Theory]
    [InlineData("0|alice", "tok-alice", "wrong", Reject.Types.RejectType.WrongServerPw)]
    [InlineData("0|alice", "tok-nobody", "secret", Reject.Types.RejectType.WrongUserPw)]
    [InlineData("0|bob", "tok-alice", "secret", Reject.Types.RejectType.InvalidUsername)]
    [InlineData("bob", "tok-alice", "secret", Reject.Types.RejectType.InvalidUsername)]
    [InlineData("1|alice", "tok-alice", "secret", Reject.Types.RejectType.InvalidUsername)]
    [InlineData("0|alice|", "tok-alice", "secret", Reject.Types.RejectType.InvalidUsername)]
    public async Task Login_with_a_wrong_password_token_or_name_is_rejected_and_closed(
        string userName, string token, string password, Reject.Types.RejectType expected)
    {
        await using var fixture = await VoiceServerFixture.StartAsync(password: "secret");
        var client = await fixture.ConnectAsync();
        await client.SendLoginAsync(userName, token, password);

        var reject = await client.ExpectAsync<Reject>();
        Assert.Equal(expected, reject.Type);
        Assert.False(string.IsNullOrEmpty(reject.Reason));
        Assert.True(await client.Ended.Task.WaitAsync(TestVoiceClient.Patience));
        // A rejected client must get neither the synchronisation nor any key material.
        Assert.Empty(client.Messages<ServerSync>());
        Assert.Empty(client.Messages<CryptSetup>());
    }

    [Theory]
    [InlineData("0|alice")]
    [InlineData("alice")]
    public async Task The_own_user_name_logs_in_bare_or_with_the_portal_and_is_always_named_with_it(string userName)
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var bob = await fixture.LoginAsync("bob");
        await using var alice = await TestVoiceClient.LoginAsync(fixture.Server, userName, "tok-alice");

        Assert.Equal("0|alice", alice.Messages<UserState>().Single(u => u.Session == alice.Session).Name);
        Assert.Equal("0|alice", (await bob.ExpectAsync<UserState>(u => u.Session == alice.Session)).Name);
    }

    /// <summary>
    /// The token text must be a JSON object with a non-empty string as its token. A missing token,
    /// a number, an array and a portal id that is not a number all fail, even where the text
    /// contains a token that is valid by itself.
    /// </summary>
    [Theory]
    [InlineData("tok-alice")] // not JSON
    [InlineData("{\"portalID\":0}")]
    [InlineData("{\"portalID\":0,\"token\":5}")]
    [InlineData("[\"tok-alice\"]")]
    [InlineData("{\"portalID\":\"x\",\"token\":\"tok-alice\"}")]
    [InlineData("{\"portalID\":0,\"token\":\"\"}")]
    public async Task A_token_that_is_not_the_data_token_object_is_rejected(string tokenText)
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var client = await fixture.ConnectAsync();
        // The messages are put together by hand so that the token text reaches the server exactly
        // as the case gives it.
        await client.SendAsync(new MumbleProto.Version { Version_ = 66056 });
        var authenticate = new Authenticate { Username = "0|alice", Opus = true };
        authenticate.Tokens.Add(tokenText);
        await client.SendAsync(authenticate);

        Assert.Equal(Reject.Types.RejectType.WrongUserPw, (await client.ExpectAsync<Reject>()).Type);
    }

    [Fact]
    public async Task Login_beyond_the_user_limit_is_rejected_as_server_full()
    {
        await using var fixture = await VoiceServerFixture.StartAsync(maxUsers: 1);
        // Alice takes the only place. Bob's name and token are valid, so the limit is the one
        // reason left to reject him.
        await fixture.LoginAsync("alice");
        var bob = await fixture.ConnectAsync();
        await bob.SendLoginAsync("0|bob", "tok-bob");

        Assert.Equal(Reject.Types.RejectType.ServerFull, (await bob.ExpectAsync<Reject>()).Type);
    }

    [Fact]
    public async Task A_second_login_of_the_same_account_ends_the_older_connection_cleanly()
    {
        await using var fixture = await VoiceServerFixture.StartAsync(maxUsers: 2);
        var first = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");

        // With the limit at two, the newer log-in must count the replaced one as gone.
        var second = await fixture.LoginAsync("alice");

        // The result is true for a clean end of stream, so the replaced client must not see a
        // broken connection.
        Assert.True(await first.Ended.Task.WaitAsync(TestVoiceClient.Patience), "the older connection should read a clean end of stream");
        await bob.ExpectAsync<UserRemove>(r => r.Session == first.Session);
        await bob.ExpectAsync<UserState>(u => u.Session == second.Session && u.Name == "0|alice");
        // The replaced session must be gone before the newer client is sent its list, or that user
        // would appear twice.
        Assert.DoesNotContain(second.Messages<UserState>(), u => u.Session == first.Session);
    }

    /// <summary>
    /// Knows one token and throws for others, so a single server can show a failing log-in and a
    /// working one side by side.
    /// </summary>
    private sealed class FailingStore : IVoiceAccountStore
    {
        public VoiceAccount? FindByAccessToken(string accessToken) =>
            accessToken == "tok-alice" ? new VoiceAccount(1, "alice") : throw new IOException("database is locked");

        public bool IsChannelReferenced(uint channelId) => throw new IOException("database is locked");
    }

    [Fact]
    public async Task An_account_store_failure_ends_that_log_in_only()
    {
        await using var fixture = await VoiceServerFixture.StartAsync(accounts: new FailingStore());
        var bob = await fixture.ConnectAsync();
        await bob.SendLoginAsync("0|bob", "tok-bob");

        await bob.Ended.Task.WaitAsync(TestVoiceClient.Patience);
        Assert.Empty(bob.Messages<ServerSync>());
        // The same server must still accept a log-in after the store has thrown for Bob.
        await fixture.LoginAsync("alice");
    }

    [Fact]
    public async Task A_user_leaving_is_broadcast_as_user_remove()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        // Alice has to know of Bob before he goes, so that the removal refers to a user she was
        // told about.
        await alice.ExpectAsync<UserState>(u => u.Session == bob.Session);

        await bob.DisposeAsync();

        await alice.ExpectAsync<UserRemove>(r => r.Session == bob.Session);
    }

    [Fact]
    public async Task Certificate_fingerprint_and_registered_ids_and_permanent_channels_survive_a_restart()
    {
        // The test owns this directory because it must outlast the first fixture. The random part
        // keeps runs from sharing one.
        var directory = Path.Combine(Path.GetTempPath(), "kelvo-voice-" + Guid.NewGuid().ToString("N"));
        try
        {
            string fingerprint;
            uint userId;
            // The block disposes of the first fixture before the second one starts on the same
            // directory.
            await using (var fixture = await VoiceServerFixture.StartAsync(dataDirectory: directory))
            {
                fingerprint = fixture.Server.CertificateFingerprint;
                var bob = await fixture.LoginAsync("bob");
                await bob.SendAsync(new UserState { Session = bob.Session });
                userId = (await bob.ExpectAsync<UserState>(u => u.Session == bob.Session && u.HasUserId)).UserId;
                await bob.SendAsync(new ChannelState { Parent = 0, Name = "group-7", Description = "bob", Temporary = false });
                // Waiting for the announcement, as for the user id above, makes sure the server
                // has handled both requests before it is shut down.
                await bob.ExpectAsync<ChannelState>(c => c.Name == "group-7");
            }
            Assert.Equal(fingerprint + "\n", File.ReadAllText(Path.Combine(directory, ServerCertificate.FINGERPRINT_FILE)));
            Assert.NotEqual(0u, userId);

            await using (var fixture = await VoiceServerFixture.StartAsync(dataDirectory: directory))
            {
                Assert.Equal(fingerprint, fixture.Server.CertificateFingerprint);
                var bob = await fixture.LoginAsync("bob");
                // Bob does not register again here, so the id in his log-in state can only come
                // from what was stored.
                Assert.Equal(userId, bob.Messages<UserState>().Single(u => u.Session == bob.Session).UserId);
                var group = Assert.Single(bob.Messages<ChannelState>(), c => c.Name == "group-7");
                Assert.Equal("bob", group.Description);
                var alice = await fixture.LoginAsync("alice");
                // Alice never registered, so her state must leave the id unset instead of
                // reporting 0.
                Assert.False(alice.Messages<UserState>().Single(u => u.Session == alice.Session).HasUserId);
            }
        }
        finally
        {
            VoiceServerFixture.DeleteDirectory(directory);
        }
    }

    [Fact]
    public async Task A_hand_edited_registry_with_nulls_still_lets_users_log_in()
    {
        var directory = Path.Combine(Path.GetTempPath(), "kelvo-voice-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(directory);
            // Mixes null entries with entries whose texts are null. The usable parts, user id 5
            // for account 2 and channel 3, have to survive next to them.
            File.WriteAllText(Path.Combine(directory, "registry.json"), """
                {"NextChannelId": 9,
                 "Users": [null, {"AccountId": 2, "UserName": null, "UserId": 5}],
                 "Channels": [null, {"ChannelId": 3, "Parent": 0, "Name": null, "Description": null}]}
                """);
            await using var fixture = await VoiceServerFixture.StartAsync(dataDirectory: directory);
            var bob = await fixture.LoginAsync("bob");
            // The stored entry has no user name, so Bob is recognised by his account id alone.
            Assert.Equal(5u, bob.Messages<UserState>().Single(u => u.Session == bob.Session).UserId);
            Assert.Contains(bob.Messages<ChannelState>(), c => c.ChannelId == 3 && c.Name == "");
            var alice = await fixture.LoginAsync("alice");
            await alice.SendAsync(new UserState { Session = alice.Session });
            // New ids continue after the highest one stored: 5 is taken, so Alice gets 6.
            Assert.Equal(6u, (await alice.ExpectAsync<UserState>(u => u.Session == alice.Session && u.HasUserId)).UserId);
        }
        finally
        {
            VoiceServerFixture.DeleteDirectory(directory);
        }
    }
}
