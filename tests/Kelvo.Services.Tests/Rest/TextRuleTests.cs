using System.Text.Json;
using Kelvo.Services.Common;
using Kelvo.Services.Rest;
using Kelvo.Services.Tests.Engines;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvo.Services.Tests.Rest;

/// <summary>
/// The one rule for the texts the services store, alike on SQLite (which would keep anything) and
/// PostgreSQL (which cannot hold a NUL): C0 control characters other than tab and newline, and
/// halves of surrogate pairs, are refused before anything is stored or delivered.
/// </summary>
public abstract class TextRuleTests(TestEngine engine) : EngineTests(engine)
{
    /// <summary>JSON escapes of texts that may not be stored.</summary>
    public static TheoryData<string> Refused => new() { @"a\u0000b", @"\u0001", @"line\r", @"\u001b[31m", @"half \ud800 pair" };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_text_with_a_control_character_is_refused_by_every_endpoint_that_stores_it(string escaped)
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84971000001", firstname: "An");
        var b = await services.RegisterAsync("84971000002");
        var pair = await services.PairAsync(a, b);

        var names = await services.PostAsync(RestEndpoints.UPDATE_ACCOUNT_INFO, $$"""{"nickname":"","firstname":"{{escaped}}","lastname":""}""", a.Token);
        var contact = await services.PostAsync(RestEndpoints.UPDATE_CONTACT, $$"""{"username":"{{b.Username}}","firstname":"{{escaped}}","lastname":""}""", a.Token);
        // The log entries travel as JSON text inside a string: the escape arrives escaped once more.
        var entry = $$"""[{"Type":1,"AccountID":{{a.Id}},"Username":"{{a.Username}}","Messages":"{{escaped}}","BeginDate":"2026:12:01 08:00:00","EndDate":"2026:12:01 08:00:00"}]""";
        var log = await services.PostAsync(RestEndpoints.INSERT_GROUP_DETAILS, new InsertGroupDetailsRequest { GroupID = pair, DataGroups = entry }, a.Token);
        Assert.Equal([ResultCodes.BAD_REQUEST, ResultCodes.BAD_REQUEST, ResultCodes.BAD_REQUEST],
            new[] { names, contact, log }.Select(ServicesFixture.Code));

        Assert.Equal("An", services.Host.Store.FindAccount(a.Id)!.Firstname);
        Assert.Empty(services.Host.Store.ReadLog(pair, a.Id));
    }

    [Theory]
    [InlineData("a\u0000b")]
    [InlineData("\u0007bell")]
    [InlineData("carriage\rreturn")]
    public async Task The_hub_refuses_a_line_with_a_control_character_and_delivers_nothing(string text)
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84972000001");
        var b = await services.RegisterAsync("84972000002");
        var pair = await services.PairAsync(a, b);
        await using var hubA = await services.ConnectHubAsync(a.Token);
        await using var hubB = await services.ConnectHubAsync(b.Token);
        var inboxB = new Inbox<List<ChatMessage>>();
        hubB.On<List<ChatMessage>>(ChatHubNames.RECEIVE_MESSAGE, inboxB.Add);

        var refused = await hubA.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair), GroupID = pair, Message = text });
        Assert.Equal(ResultCodes.BAD_REQUEST, refused.Code);

        // Tab and newline are text; that line is the first (and only) one B and the log get.
        var kept = await ConversationTests.Send(hubA, pair, "one\ttwo\nthree");
        Assert.Equal((kept, "one\ttwo\nthree"), Assert.Single(await inboxB.NextAsync()) is var line ? (line.LogId, line.Content) : default);
        Assert.Equal(["one\ttwo\nthree"], services.Host.Store.ReadLog(pair, b.Id).Select(l => l.Messages));
    }
}

public sealed class TextRuleTestsOnSqlite() : TextRuleTests(TestEngine.Sqlite);

public sealed class TextRuleTestsOnPostgres() : TextRuleTests(TestEngine.Postgres);
