using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Wire.Rest;

namespace Kelvo.Services.Tests;

/// <summary>The client's own REST connector against the services: digests, bodies and answers must agree end to end.</summary>
public sealed class ClientInteropTests
{
    [Fact]
    public async Task The_client_connector_registers_activates_logs_in_and_writes_a_call_log()
    {
        await using var services = await ServicesFixture.StartAsync();
        var caller = Connector(services, "client-device-1");
        var callee = Connector(services, "client-device-2");

        var (me, token) = await SignUpAsync(services, caller, "84961000001");
        var (peer, _) = await SignUpAsync(services, callee, "84961000002");
        Assert.Equal(token, caller.AuthenToken);

        var updated = await Call<ZRResponse>(cb => caller.UpdateAccount("", "  Thu   Ha ", "Le", cb));
        Assert.Equal(0, updated.Response);
        var pair = await Call<ZRResponse>(cb => caller.CreateGroup(1, $"{me.AccountID},{me.Username};{peer.AccountID},{peer.Username}", me.AccountID, "TestTitle", 1, "Test", cb));
        Assert.True(pair.Response > 0);
        Assert.Equal(peer.AccountID, pair.AccountID);

        var row = new ZRGroupLogInsert
        {
            Type = 2, AccountID = me.AccountID, Username = me.Username, Messages = "2",
            BeginDate = ZRGroupLogInsert.FormatDate(new DateTime(2026, 12, 1, 9, 0, 0)),
            EndDate = ZRGroupLogInsert.FormatDate(new DateTime(2026, 12, 1, 9, 2, 5)),
        };
        Assert.True((await Call<ZRResponse>(cb => caller.InsertLogChat(pair.Response, [row], cb))).Response > 0);
        var calls = await Call<ZRListCallResponse>(cb => callee.GetCalls(0, cb));
        var call = Assert.Single(calls.ListCalls!);
        Assert.Equal((pair.Response, 2, 125, "Thu Ha Le"), (call.GroupID, call.InOut, call.Duration, call.Title));

        var groups = await Call<ZRListGroupResponse>(cb => callee.GetGroups(peer.AccountID, callee.AuthenToken!, cb));
        Assert.Equal(pair.Response, Assert.Single(groups.ListGroups!).GroupID);
        var care = await Call<ZRResponse>(cb => caller.GetUserSupport(me.AccountID, me.Username!, 2, 0, cb));
        Assert.True(care.Response > 0);
        var countries = await Call<ZRListCountryReponse>(cb => caller.GetCountry(cb));
        Assert.Contains(countries.ListCountry!, c => c.PhoneCode == "+855");

        var logout = await Call<ZRResponse>(cb => caller.LogOut(me.AccountID, cb));
        Assert.Equal(0, logout.Response);
        Assert.Equal(Kelvo.Services.Rest.ResultCodes.SESSION_EXPIRED,
            ServicesFixture.Code(await services.PostAsync(RestEndpoints.GET_GROUPS, null, token)));
    }

    private static KelvoConnector Connector(ServicesFixture services, string device)
    {
        var api = new KelvoAPIConfig(services.Host.RestRootUrl, services.Host.ChatHubUrl);
        api.SetRoot(services.Host.RestRootUrl, services.Host.ChatHubUrl);
        // Callbacks run where the answer arrives: the tests await them instead of a frame loop.
        return new KelvoConnector(new FixedDeviceInfo("1.0", "test", "test", device, "Linux"), api, new MemorySettingsStore(), new SilentFeedback(),
            toMainThread: action => action());
    }

    private static async Task<(ZRAccount Account, string Token)> SignUpAsync(ServicesFixture services, KelvoConnector connector, string username)
    {
        var created = await Call<ZRResponse>(cb => connector.CreateAccount(username, "84", ServicesFixture.SALT, cb));
        Assert.Equal(0, created.Response);
        var activated = await Call<ZRResponse>(cb => connector.ActiveAccount(username, ServicesFixture.SALT, services.LastCode(username), cb));
        Assert.Equal(0, activated.Response);
        var login = await Call<ZRResponse>(cb => connector.Login(username, ServicesFixture.SALT, 3, "", cb));
        Assert.Equal(0, login.Response);
        return (login.Accounts!, login.Accounts!.AccessToken!);
    }

    private static async Task<T> Call<T>(Action<Action<T>> operation)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        operation(value => answer.TrySetResult(value));
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    private sealed class SilentFeedback : IKelvoFeedback
    {
        public void ShowLoading() { }
        public void HideLoading() { }
        public void ShowReconnecting() { }
        public void HideReconnecting() { }
        public void ShowFlashMessage(string phraseKey, float timeValue) => throw new Xunit.Sdk.XunitException($"flash {phraseKey} {timeValue}");
    }
}
