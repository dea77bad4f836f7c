using System.Globalization;
using Kelvo.Services.Common;
using Kelvo.Services.Rest;
using Kelvo.Services.Store;
using Kelvo.Services.Tests.Rest;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvo.Services.Tests.Engines;

/// <summary>
/// Two service nodes on one PostgreSQL database and one Redis, each a `kelvo services` process of
/// its own (its own ports, thread pool and connection pool), asked at the same moment: what one
/// process's write lock keeps right on SQLite must hold across processes here (the conversation
/// of a pair, the member cap, the tries of a code, the log ids). Clients are spread over both.
/// </summary>
public sealed class SharedDatabaseTests
{
    [Fact]
    public async Task Two_nodes_store_on_one_database_and_each_answers_for_the_other()
    {
        await using var node1 = await ServicesFixture.StartProcessAsync();
        await using var node2 = await node1.StartSecondNodeProcessAsync();
        Assert.Matches(@"\n\s*database\s+PostgreSQL\s*\n", node2.Process!.Output);
        var a = await node1.RegisterAsync("84990000001");
        var b = await node2.RegisterAsync("84990000002");
        await node1.LookUpAsync(a, b);
        await node2.LookUpAsync(b, a);

        // Each asks for the pair's conversation through its own node, at once, a few times over.
        for (var round = 0; round < 5; round++)
        {
            var answers = await Task.WhenAll(
                CreatePairAsync(node1, a, b), CreatePairAsync(node2, b, a), CreatePairAsync(node1, a, b), CreatePairAsync(node2, b, a));
            Assert.Single(answers.Distinct());
            Assert.True(answers[0] > 0);
        }
        var pair = await CreatePairAsync(node1, a, b);

        // Lines sent through both nodes at once get distinct ids, both members hear every one of
        // them across the nodes, and both nodes read them all back in order.
        await using var hubA = await node1.ConnectHubAsync(a.Token);
        await using var hubB = await node2.ConnectHubAsync(b.Token);
        var heard = new[] { new Inbox<long>(), new Inbox<long>() };
        hubA.On<List<ChatMessage>>(ChatHubNames.RECEIVE_MESSAGE, lines => lines.ForEach(l => heard[0].Add(l.LogId)));
        hubB.On<List<ChatMessage>>(ChatHubNames.RECEIVE_MESSAGE, lines => lines.ForEach(l => heard[1].Add(l.LogId)));
        var ids = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => ConversationTests.Send(i % 2 == 0 ? hubA : hubB, pair, "line " + i)));
        Assert.Equal(40, ids.Distinct().Count());
        foreach (var inbox in heard)
        {
            var got = new List<long>();
            for (var i = 0; i < ids.Length; i++)
                got.Add(await inbox.NextAsync(10_000));
            Assert.Equal(ids.Order(), got.Order());
        }
        foreach (var node in new[] { node1, node2 })
            Assert.Equal(ids.Order(), (await node.PostAsync<ZRListGroupDetailResponse>(RestEndpoints.GET_DETAIL_GROUPS,
                new GetDetailGroupsRequest { GroupID = pair }, a.Token)).ListDetailGroups!.Select(l => l.LogID));
    }

    [Fact]
    public async Task Parallel_additions_through_two_nodes_never_pass_the_member_cap()
    {
        const int CAP = 8;
        var cap = new Dictionary<string, string> { [nameof(KelvoServicesOptions.MaxGroupMembers)] = CAP.ToString(CultureInfo.InvariantCulture) };
        await using var node1 = await ServicesFixture.StartProcessAsync(cap);
        await using var node2 = await node1.StartSecondNodeProcessAsync(cap);
        var owner = await node1.RegisterAsync("84991000000");
        var others = new List<TestUser>();
        for (var i = 1; i <= 25; i++)
            others.Add(await (i % 2 == 0 ? node1 : node2).RegisterAsync("849910000" + i.ToString("D2", CultureInfo.InvariantCulture)));
        await node1.LookUpAsync(owner, [.. others]);

        for (var round = 0; round < 3; round++)
        {
            var group = ServicesFixture.Code(await node1.PostAsync(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
            {
                GroupType = 2, ListAccount = $"{others[0].Id},{others[0].Username};{owner.Id},{owner.Username};", AccountID = owner.Id, Title = "Group",
            }, owner.Token));
            Assert.True(group > 0);
            // Eight requests of three new members each, half through each node: six places are free.
            var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(async i => ServicesFixture.Code(await (i % 2 == 0 ? node1 : node2).PostAsync(
                RestEndpoints.ADD_USER_GROUP,
                new AddUserGroupRequest { GroupID = group, ListAccount = string.Join(";", others.Skip(1 + 3 * i).Take(3).Select(m => $"{m.Id},{m.Username}")) },
                owner.Token))));
            Assert.Equal(2, answers.Count(code => code == 3));
            Assert.All(answers.Where(code => code != 3), code => Assert.Equal(ResultCodes.BAD_REQUEST, code));
            Assert.Equal(CAP, await node1.ScalarAsync("SELECT count(*) FROM members WHERE conversation_id = @id", group));
        }
    }

    [Fact]
    public async Task Wrong_tries_through_two_nodes_at_once_spend_the_code_after_the_limit()
    {
        // Twenty refusals of one number from one address: beyond the refusal budgets, which are not what this is about.
        var budgets = new Dictionary<string, string>
        {
            [nameof(KelvoServicesOptions.MaxAccountRefusalsPerNumberPerHour)] = "100",
            [nameof(KelvoServicesOptions.MaxAccountRefusalsPerAddressPerHour)] = "100",
        };
        await using var node1 = await ServicesFixture.StartProcessAsync(budgets);
        await using var node2 = await node1.StartSecondNodeProcessAsync(budgets);
        const string NUMBER = "84992000001";
        const string DEVICE = "device-of-the-owner";
        Assert.Equal(0, ServicesFixture.Code(await node1.CreateAccountAsync(NUMBER, "84", DEVICE)));
        var code = node1.LastCode(NUMBER);
        var wrong = code == "000000" ? "111111" : "000000";

        // Twenty wrong guesses at once, half through each node: five count, the rest find the code spent.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(async i =>
            ServicesFixture.Code(await (i % 2 == 0 ? node1 : node2).ActivateAsync(NUMBER, wrong, DEVICE))));
        // Four are told the code was wrong; the fifth and the rest that the code is spent.
        Assert.Equal(4, answers.Count(a => a == ResultCodes.WRONG_CODE));
        Assert.Equal(16, answers.Count(a => a == ResultCodes.CODE_SPENT));
        // Exactly five guesses were weighed; the others were turned away unread.
        Assert.Equal(5L, await node1.ScalarAsync("SELECT wrong_tries FROM codes"));
        Assert.Equal(ResultCodes.CODE_SPENT, ServicesFixture.Code(await node2.ActivateAsync(NUMBER, code, DEVICE)));
    }

    [Fact]
    public async Task A_node_without_the_store_key_or_before_a_newer_schema_does_not_start()
    {
        await using var node1 = await ServicesFixture.StartProcessAsync();
        Assert.Equal(PostgresSchema.Migrations.Length, await node1.ScalarAsync("SELECT version FROM schema_version"));
        await node1.RegisterAsync("84993000001");

        // A second node whose data directory lacks the key: its hashes would not match, and it says so.
        var failure = await Assert.ThrowsAsync<ServicesDidNotStartException>(() => node1.StartSecondNodeProcessAsync(copyKeys: false));
        Assert.Contains("ended (1)", failure.Message);
        Assert.Contains("store.key", failure.Message);

        // A schema this build does not know is left alone.
        node1.StopProcess();
        await node1.ScalarAsync("UPDATE schema_version SET version = 99");
        var newer = await Assert.ThrowsAsync<ServicesDidNotStartException>(node1.RestartProcessAsync);
        Assert.Contains("newer", newer.Message);
        Assert.Equal(99L, await node1.ScalarAsync("SELECT version FROM schema_version"));
        await node1.ScalarAsync("UPDATE schema_version SET version = @id", PostgresSchema.Migrations.Length);
        await node1.RestartProcessAsync();
        await node1.RegisterAsync("84993000002");
    }

    /// <summary>
    /// Lists the caller first, so A's and B's requests name the same two people in opposite order
    /// and must still get the same conversation. Returns the raw Response, which callers must check
    /// for being positive before using it as an id.
    /// </summary>
    private static async Task<long> CreatePairAsync(ServicesFixture node, TestUser caller, TestUser other) =>
        (await node.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 1, ListAccount = $"{caller.Id},{caller.Username};{other.Id},{other.Username}", AccountID = caller.Id, Title = "Pair",
            ChanelID = 1, ChanelName = "Pair", DeviceUniqueIdentifier = caller.Device,
        }, caller.Token)).Response;
}
