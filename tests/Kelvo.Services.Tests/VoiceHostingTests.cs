/*
 * Checks a voice server hosted beside the REST service at the points where one depends on the
 * other: the published port and certificate fingerprint, the access token that opens a voice
 * session, and the group conversation that keeps a voice channel. Each test starts its own
 * ServicesFixture, registers users over REST and signs in to voice with the token they were given.
 * Token and channel ages follow the fixture's clock, which the tests advance by hours or days,
 * while the voice server's intervals are chosen so that the mechanism under test has to produce
 * the result.
 */
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using Kelvo.Services.Rest;
using Kelvo.Services.Store;
using Kelvo.Services.Tests.Voice;
using Kelvo.Wire.Config;
using Kelvo.Wire.Rest;
using MumbleProto;

namespace Kelvo.Services.Tests;

public sealed class VoiceHostingTests
{
    [Fact]
    public async Task The_voice_server_runs_beside_and_logs_in_by_the_REST_token()
    {
        await using var services = await ServicesFixture.StartAsync(o => o.StartVoiceServer = true);
        var host = services.Host;
        Assert.True(host.VoicePort > 0);
        // 64 lower-case hex digits are a SHA-256 hash in the form the certificate callback below
        // compares with; the comparison is case-sensitive.
        Assert.Matches("^[0-9a-f]{64}$", host.VoiceCertificateFingerprint);
        Assert.True(Directory.Exists(Path.Combine(services.Directory, "voice")));
        // The config is fetched over HTTP and decrypted with the second string of the JSON array
        // in KeyResource; the port it advertises must be the one the host reports.
        var document = GameConfig.Parse(AesGcm256Utils.DecryptWithKey(await services.Http.GetStringAsync(host.ConfigUrl),
            System.Text.Json.JsonSerializer.Deserialize<string[]>(host.KeyResource)![1]));
        Assert.Equal(host.VoicePort, document.DomainConfig!.ServerVoicePort);

        // The certificate the voice port presents is the one the fingerprint pins.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", host.VoicePort);
        await using var tls = new SslStream(tcp.GetStream(), false,
            (_, certificate, _, _) => certificate is not null
                && Convert.ToHexStringLower(SHA256.HashData(certificate.GetRawCertData())) == host.VoiceCertificateFingerprint);
        // This call is itself the assertion: when the callback returns false, the handshake throws
        // and the test fails.
        await tls.AuthenticateAsClientAsync("127.0.0.1");

        var user = await services.RegisterAsync("84951000001");
        var accounts = new StoreVoiceAccounts(host.Store);
        // A lookup that finds nothing becomes (0, null), so a missing account fails as a plain
        // mismatch.
        Assert.Equal((user.Id, user.Username), accounts.FindByAccessToken(user.Token) is { } a ? (a.AccountId, a.UserName) : default);
        // One character too many must find nobody: the whole token has to match, not just its
        // beginning.
        Assert.Null(accounts.FindByAccessToken(user.Token + "x"));
        await services.PostAsync(RestEndpoints.LOG_OUT, new LogOutRequest { AccountID = user.Id }, user.Token);
        Assert.Null(accounts.FindByAccessToken(user.Token));
    }

    private static Task<TestVoiceClient> VoiceLoginAsync(ServicesFixture services, TestUser user) =>
        TestVoiceClient.LoginAsync(services.Host.VoicePort, services.Host.VoiceCertificateFingerprint, "0|" + user.Username, user.Token);

    private static Task<ServicesFixture> StartWithVoiceAsync(Action<Kelvo.Services.Voice.VoiceServerOptions> configure) =>
        ServicesFixture.StartAsync(o =>
        {
            o.StartVoiceServer = true;
            o.ConfigureVoiceServer = configure;
        });

    [Theory]
    [InlineData("new login")]
    [InlineData("log-out")]
    [InlineData("expiry")]
    [InlineData("locked account")]
    public async Task A_voice_session_ends_within_a_second_of_the_REST_session_whose_token_opened_it(string end)
    {
        // The periodic token check is far away: the end must come from the REST side's word, or from the token's expiry time.
        await using var services = await StartWithVoiceAsync(v =>
        {
            v.TokenCheckInterval = TimeSpan.FromHours(1);
            // Some five rounds of 200 ms fit in the one second allowed below.
            v.HousekeepingInterval = TimeSpan.FromMilliseconds(200);
        });
        var user = await services.RegisterAsync("84951000001");
        // The other token is younger, so it outlives the first one's expiry.
        services.Clock.Advance(TimeSpan.FromDays(29));
        var other = await services.RegisterAsync("84951000002");
        // Users who have not found each other are not shown to each other; without the pairing,
        // the other client would see neither this session nor its removal.
        await services.PairAsync(user, other);
        await using var voice = await VoiceLoginAsync(services, user);
        await using var otherVoice = await VoiceLoginAsync(services, other);
        Assert.Contains(otherVoice.Messages<UserState>(), u => u.Session == voice.Session);

        // Started before the REST session is ended, so the second includes the request that ends
        // it.
        var ended = System.Diagnostics.Stopwatch.StartNew();
        switch (end)
        {
            case "new login":
                Assert.Equal(0, ServicesFixture.Code(await services.LoginAsync(user.Username, user.Device)));
                break;
            case "log-out":
                Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.LOG_OUT, new LogOutRequest { AccountID = user.Id }, user.Token)));
                break;
            case "locked account":
                // Goes straight to the store with no REST request, so the change of status alone
                // must end the voice session.
                services.Host.Store.SetStatus(user.Id, AccountStatus.Locked);
                break;
            default:
                // The first token is now 31 days old and the other 2, so the case needs a token
                // lifetime between 29 and 31 days.
                services.Clock.Advance(TimeSpan.FromDays(2));
                break;
        }

        await voice.Ended.Task.WaitAsync(TestVoiceClient.Patience);
        Assert.True(ended.Elapsed < TimeSpan.FromSeconds(1), $"the voice session ended {ended.Elapsed.TotalMilliseconds:F0} ms after its REST session");
        Assert.Contains(voice.Messages<UserRemove>(), r => r.Session == voice.Session && r.Reason.Length > 0);
        await otherVoice.ExpectAsync<UserRemove>(r => r.Session == voice.Session);
        // Ending one session must leave the other usable, also after the clock jump, which aged
        // both tokens.
        await otherVoice.SendAsync(new Ping { Timestamp = 1 });
        Assert.Equal(1ul, (await otherVoice.ExpectAsync<Ping>()).Timestamp);
    }

    [Fact]
    public async Task A_group_conversation_keeps_its_voice_channel_and_an_idle_channel_without_one_goes()
    {
        await using var services = await StartWithVoiceAsync(v =>
        {
            // Nobody enters either channel, so two hours later both are past this limit and only
            // the group's link tells them apart.
            v.ChannelIdleLifetime = TimeSpan.FromHours(1);
            v.HousekeepingInterval = TimeSpan.FromMilliseconds(20);
        });
        var a = await services.RegisterAsync("84951000001");
        var b = await services.RegisterAsync("84951000002");
        await using var voice = await VoiceLoginAsync(services, a);

        // As the client makes a group: the channel first, then the conversation naming it.
        await voice.SendAsync(new ChannelState { Parent = 0, Name = "Family", Description = a.Username });
        // The server assigns the channel id, so it is read from the announcement and then passed
        // as ChanelID to tie the group to it.
        var family = (await voice.ExpectAsync<ChannelState>(c => c.Name == "Family")).ChannelId;
        await voice.SendAsync(new ChannelState { Parent = 0, Name = "Abandoned", Description = a.Username });
        var abandoned = (await voice.ExpectAsync<ChannelState>(c => c.Name == "Abandoned")).ChannelId;
        await services.PostAsync(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = b.Username + ",B,;" }, a.Token);
        var group = await services.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 2,
            ListAccount = $"{b.Id},{b.Username};{a.Id},{a.Username};",
            AccountID = a.Id,
            Title = "Family",
            ChanelID = (int)family,
            ChanelName = "Family",
            DeviceUniqueIdentifier = a.Device,
        }, a.Token);
        Assert.True(group.Response > 0, $"CreatedGroup answered {group.Response}");

        services.Clock.Advance(TimeSpan.FromHours(2));

        // The group's channel is the older, so it was judged first and kept.
        Assert.Equal(abandoned, (await voice.ExpectAsync<ChannelRemove>()).ChannelId);
        // The second member signs in only after the removal, so the list it receives shows which
        // channel was kept.
        await using var later = await VoiceLoginAsync(services, b);
        Assert.Contains(later.Messages<ChannelState>(), c => c.ChannelId == family);
        Assert.DoesNotContain(later.Messages<ChannelState>(), c => c.ChannelId == abandoned);
    }
}
