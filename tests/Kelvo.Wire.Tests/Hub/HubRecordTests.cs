/*
 * Pins the JSON that the chat hub records write and read through HubJson, and the parsing of
 * channel ids by ChatHubNames. Written text is compared as whole strings, so a change in member
 * order, letter case or null handling fails here even when the values are right.
 */
using System.Text.Json;
using Kelvo.Wire.Hub;

namespace Kelvo.Wire.Tests.Hub;

public sealed class HubRecordTests
{
    [Fact]
    public void A_send_request_has_the_exact_members_in_order()
    {
        var request = new ChatRequest
        {
            ChannelID = ChatHubNames.ChannelId(1207), Message = "hello", GroupID = 1207, DeviceID = "dev-1",
        };

        // Type, AccountID, UserName and TimeStamp are never set, yet they are written as 0 or
        // null. LogIDs, also unset, is left out, so null handling differs from member to member.
        Assert.Equal(
            """{"ChannelID":"Group:1207","Message":"hello","GroupID":1207,"Type":0,"AccountID":0,"UserName":null,"DeviceID":"dev-1","Active":false,"TimeStamp":null}""",
            HubJson.Serialize(request));
    }

    [Fact]
    public void An_active_request_leaves_out_channel_message_and_log_ids()
    {
        Assert.Equal(
            """{"GroupID":0,"Type":0,"AccountID":0,"UserName":null,"DeviceID":"d","Active":true,"TimeStamp":null}""",
            HubJson.Serialize(new ChatRequest { DeviceID = "d", Active = true }));
        Assert.Equal(
            """{"ChannelID":"Group:5","GroupID":5,"Type":0,"AccountID":0,"UserName":null,"LogIDs":"1,2,","DeviceID":"d","Active":false,"TimeStamp":null}""",
            HubJson.Serialize(new ChatRequest { ChannelID = "Group:5", GroupID = 5, LogIDs = "1,2,", DeviceID = "d" }));
    }

    [Fact]
    public void Chat_lines_use_short_case_sensitive_names()
    {
        // The trailing "C" would overwrite Content with "ignored" if names were matched in any
        // letter case, because it comes after "c".
        var line = JsonSerializer.Deserialize<ChatMessage>(
            """{"i":"Group:9007199254740993","l":5531,"t":"x","a":4294967297,"n":"An","c":"hi","gt":1,"g":"T","u":"849","C":"ignored"}""",
            HubJson.Options)!;

        Assert.Equal("Group:9007199254740993", line.ChanelId);
        Assert.Equal(5531, line.LogId);
        // 4294967297 is 2^32 + 1; cut to 32 bits it would read as 1.
        Assert.Equal(4_294_967_297L, line.AccountId);
        Assert.Equal("hi", line.Content);
        Assert.Equal("849", line.Username);
        Assert.Equal("""{"i":"Group:1","l":2,"t":null,"a":3,"n":null,"c":"x","gt":0,"g":null,"u":null}""",
            HubJson.Serialize(new ChatMessage { ChanelId = "Group:1", LogId = 2, AccountId = 3, Content = "x" }));

        var upper = JsonSerializer.Deserialize<ChatMessage>("""{"I":"Group:1","C":"x"}""", HubJson.Options)!;
        Assert.Null(upper.ChanelId);
        Assert.Null(upper.Content);
    }

    [Fact]
    public void Results_and_notices_round_trip()
    {
        var result = JsonSerializer.Deserialize<ClientMessage<object>>("""{"c":0,"d":5531,"m":"ok","p":[1,"a",null]}""", HubJson.Options)!;
        Assert.Equal(0, result.Code);
        // Data is declared as object here, so System.Text.Json delivers a JsonElement, and the
        // number has to be taken out of it explicitly.
        Assert.Equal(5531, ((JsonElement)result.Data!).GetInt64());
        Assert.Equal(3, result.Prms!.Count);

        var notice = new OravelNotify { LogID = 1L << 40, SourceID = 2, AccountID = 3, MessageOut = "m", Title = "t", PlayID = "p" };
        var json = HubJson.Serialize(notice);
        Assert.Equal("""{"LogID":1099511627776,"SourceID":2,"AccountID":3,"MessageOut":"m","Title":"t","PlayID":"p"}""", json);
        Assert.Equal(1L << 40, JsonSerializer.Deserialize<OravelNotify>(json, HubJson.Options)!.LogID);
    }

    /// <summary>
    /// For "x:y:3" the part after the first colon is "y:3", which is no number; a split at the last
    /// colon would wrongly give 3. 9007199254740993 is 2^53 + 1, which a double cannot hold. On
    /// failure the out value is 0.
    /// </summary>
    [Theory]
    [InlineData("Group:1207", true, 1207)]
    [InlineData("Group:9007199254740993", true, 9007199254740993)]
    [InlineData("x:y:3", false, 0)]
    [InlineData("Group1207", false, 0)]
    [InlineData("Group:", false, 0)]
    [InlineData("Group:abc", false, 0)]
    [InlineData(null, false, 0)]
    public void Channel_ids_split_at_the_first_colon(string? channelId, bool ok, long groupId)
    {
        Assert.Equal(ok, ChatHubNames.TryParseGroupId(channelId, out var parsed));
        Assert.Equal(groupId, parsed);
    }
}
