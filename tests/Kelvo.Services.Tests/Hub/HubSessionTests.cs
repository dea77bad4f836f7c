/*
 * Checks that an open hub connection does not outlive the token it was opened with. One test ends
 * the session in three different ways and lets the services close the connection, with the session
 * check running every 50 milliseconds. The other puts that check an hour away, so a request on the
 * expired connection has to be refused by itself. Both catch the close with a TaskCompletionSource
 * hooked to Closed and wait for it with a time limit.
 */
using Kelvo.Services.Common;
using Kelvo.Services.Rest;
using Kelvo.Services.Store;
using Kelvo.Services.Tests.Engines;
using Kelvo.Wire.Hub;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvo.Services.Tests.Hub;

public abstract class HubSessionTests(TestEngine engine) : EngineTests(engine)
{
    /// <summary>
    /// These names select the branches of the switch in the test. A name without a branch would end
    /// no session, and the wait for the close would time out.
    /// </summary>
    public static TheoryData<string> SessionEnds => new() { "new login", "expiry", "locked account" };

    [Theory]
    [MemberData(nameof(SessionEnds))]
    public async Task A_hub_connection_closes_when_its_token_stops_being_valid(string end)
    {
        await using var services = await StartAsync(o =>
        {
            o.TokenLifetime = TimeSpan.FromHours(1);
            o.HubSessionCheckInterval = TimeSpan.FromMilliseconds(50);
        });
        var a = await services.RegisterAsync("84938000001");
        // B logs in half an hour later, so its token outlives A's.
        services.Clock.Advance(TimeSpan.FromMinutes(30));
        var b = await services.RegisterAsync("84938000002");
        // Both connections are opened while both tokens are valid; B's serves as the control that
        // must survive.
        var hubA = await services.ConnectHubAsync(a.Token);
        var hubB = await services.ConnectHubAsync(b.Token);
        var closed = new TaskCompletionSource();
        hubA.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };

        // Set only by the new login, the one ending that leaves the account with a valid token to
        // come back with.
        string? newToken = null;
        switch (end)
        {
            case "new login":
                // The same account logs in again from the same device, which replaces its token
                // while the old connection is still open.
                newToken = (await services.PostAsync<Kelvo.Wire.Rest.ZRResponse>(Kelvo.Wire.Rest.RestEndpoints.AUTHEN, new Kelvo.Wire.Rest.LoginRequest
                {
                    Username = a.Username, DeviceUniqueIdentifier = a.Device, Password = ServicesFixture.LoginDigest(a.Username, a.Device),
                    Salt = ServicesFixture.SALT,
                })).Accounts!.AccessToken;
                break;
            case "expiry":
                // A's token was issued at minute 0 and B's at minute 30, each for 60 minutes. At
                // minute 75 A's has expired and B's has 15 minutes left.
                services.Clock.Advance(TimeSpan.FromMinutes(45));
                break;
            case "locked account":
                // The status is written straight to the store, so the hub gets no request that
                // would tell it about the lock.
                services.Host.Store.SetStatus(a.Id, AccountStatus.Locked);
                break;
        }
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // The old token opens no new connection; a live session is left alone.
        var again = await services.ConnectHubAsync(a.Token, start: false);
        // The refusal comes from the negotiation, as for a connection that never had a valid
        // token.
        await Assert.ThrowsAsync<HttpRequestException>(() => again.StartAsync());
        Assert.Equal(HubConnectionState.Connected, hubB.State);
        // State is only the client's view, so a call that needs an answer from the server confirms
        // that B's session is intact.
        Assert.Equal(0, (await hubB.InvokeAsync<ClientMessage<object>>(ChatHubNames.REGISTER, new ChatRequest { DeviceID = "d" })).Code);
        if (newToken is not null)
        {
            var renewed = await services.ConnectHubAsync(newToken);
            Assert.Equal(0, (await renewed.InvokeAsync<ClientMessage<object>>(ChatHubNames.REGISTER, new ChatRequest { DeviceID = "d" })).Code);
        }
    }

    [Fact]
    public async Task A_request_on_a_connection_whose_token_expired_is_refused_and_ends_it()
    {
        // The housekeeping pass is far away: the refusal comes from the request's own check.
        await using var services = await StartAsync(o =>
        {
            o.TokenLifetime = TimeSpan.FromHours(1);
            o.HubSessionCheckInterval = TimeSpan.FromHours(1);
        });
        var a = await services.RegisterAsync("84939100001");
        var b = await services.RegisterAsync("84939100002");
        var pair = await services.PairAsync(a, b);
        var hubA = await services.ConnectHubAsync(a.Token);
        var closed = new TaskCompletionSource();
        hubA.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        // Two hours are well past the one-hour lifetime, so the token is dead while the connection
        // is still open.
        services.Clock.Advance(TimeSpan.FromHours(2));

        // The refusal races the close: the client sees the code, or its call ends with the connection.
        try
        {
            var send = await hubA.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE,
                new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair), GroupID = pair, Message = "still me?" });
            Assert.Equal(ResultCodes.SESSION_EXPIRED, send.Code);
        }
        catch (TaskCanceledException)
        {
        }
        // Whether the code or the cancellation came first, the connection has to end.
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Read through B's account: the refused text must not have reached the log, however the
        // client's call ended.
        Assert.Empty(services.Host.Store.ReadLog(pair, b.Id));
    }
}

public sealed class HubSessionTestsOnSqlite() : HubSessionTests(TestEngine.Sqlite);

public sealed class HubSessionTestsOnPostgres() : HubSessionTests(TestEngine.Postgres);

public sealed class HubSessionTestsOnPostgresWithRedis() : HubSessionTests(TestEngine.PostgresWithRedis);
