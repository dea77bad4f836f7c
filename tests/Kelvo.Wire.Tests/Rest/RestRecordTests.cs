/*
 * Pins the JSON contract of the REST records. Request objects are serialized with the RestJson
 * options and compared with exact text, while answers go through RestJson.Deserialize, which must
 * accept any letter case, keep 64-bit ids exact and fail with JsonException on unusable bodies.
 * The date text of log inserts and the list of endpoint names are checked as well.
 */
using System.Text.Json;
using Kelvo.Wire.Rest;

namespace Kelvo.Wire.Tests.Rest;

public sealed class RestRecordTests
{
    /// <summary>
    /// Pairs a request with the exact text it must produce, so the order of members counts as well
    /// as their names. Most names start with a lower-case letter, but the two user support requests
    /// keep upper-case ones, so one naming policy for all records would break rows. Null and empty
    /// stay distinct: Lastname = null is written as null, Nickname = "" as an empty string.
    /// OTP_Status.ActiveAccount has to reach the wire as the number 4.
    /// </summary>
    public static TheoryData<object, string> Bodies => new()
    {
        { new LoginRequest { Username = "84901", DeviceUniqueIdentifier = "dev", Password = "p", Salt = "7", SourceID = 3, UserAgent = "" },
            """{"username":"84901","deviceUniqueIdentifier":"dev","password":"p","salt":"7","sourceID":3,"userAgent":""}""" },
        { new CreateAccountRequest { Username = "84901", PhoneCode = "84", DeviceUniqueIdentifier = "dev", DynPassword = "p", DynSalt = "7" },
            """{"username":"84901","phoneCode":"84","deviceUniqueIdentifier":"dev","dynPassword":"p","dynSalt":"7"}""" },
        { new ActiveAccountRequest { Username = "84901", DynPassword = "p", DynSalt = "7", DeviceUniqueIdentifier = "dev" },
            """{"username":"84901","dynPassword":"p","dynSalt":"7","deviceUniqueIdentifier":"dev"}""" },
        { new SendOtpRequest { Username = "84901", DeviceUniqueIdentifier = "dev", DynType = (int)OTP_Status.ActiveAccount },
            """{"username":"84901","deviceUniqueIdentifier":"dev","dynType":4}""" },
        { new UpdateAccountRequest { Nickname = "", Firstname = "An", Lastname = null },
            """{"nickname":"","firstname":"An","lastname":null}""" },
        { new UpdatePlayIdRequest { AccountID = 5, PlayID = "push", AccessToken = "tok", DeviceUniqueIdentifier = "dev" },
            """{"accountID":5,"playID":"push","accessToken":"tok","deviceUniqueIdentifier":"dev"}""" },
        { new LogOutRequest { AccountID = 5, DeviceUniqueIdentifier = "dev" }, """{"accountID":5,"deviceUniqueIdentifier":"dev"}""" },
        { new GetAccountInfoRequest { Username = "u", Nickname = "n", AccountID = 5 }, """{"username":"u","nickname":"n","accountID":5}""" },
        { new GetSysDetailMessagesRequest { SourceID = 9 }, """{"sourceID":9}""" },
        { new UpdateMessagesRequest { ListLogID = "", Status = 1 }, """{"listLogID":"","status":1}""" },
        { new GetContactsRequest { ListUsername = "0901,An,;" }, """{"listUsername":"0901,An,;"}""" },
        { new UpdateContactRequest { Username = "84901", Firstname = "An", Lastname = "Le" }, """{"username":"84901","firstname":"An","lastname":"Le"}""" },
        { new CreateGroupRequest { GroupType = 1, ListAccount = "1,a;2,b", AccountID = 1, Title = "TestTitle", ChanelID = 1, ChanelName = "Test", DeviceUniqueIdentifier = "dev" },
            """{"groupType":1,"listAccount":"1,a;2,b","accountID":1,"title":"TestTitle","chanelID":1,"chanelName":"Test","deviceUniqueIdentifier":"dev"}""" },
        { new DeleteGroupRequest { GroupID = 5_000_000_000, AccountID = 1, AccessToken = "tok", DeviceUniqueIdentifier = "dev" },
            """{"groupID":5000000000,"accountID":1,"accessToken":"tok","deviceUniqueIdentifier":"dev"}""" },
        { new InsertGroupDetailsRequest { GroupID = 12, DataGroups = "[]" }, """{"groupID":12,"dataGroups":"[]"}""" },
        { new GroupUpdateMessagesRequest { GroupID = 0, Status = 5, ListLogID = "" }, """{"groupID":0,"status":5,"listLogID":""}""" },
        { new GetGroupsRequest { AccountID = 1, AccessToken = "tok", DeviceUniqueIdentifier = "dev" }, """{"accountID":1,"accessToken":"tok","deviceUniqueIdentifier":"dev"}""" },
        { new GetDetailGroupsRequest { GroupID = 9_007_199_254_740_993 }, """{"groupID":9007199254740993}""" },
        { new GetCallsRequest { Type = 0 }, """{"type":0}""" },
        { new GetUserSupportRequest { AccountID = 1, Username = "u", AccountAgencyID = 0, AccountType = 2 },
            """{"AccountID":1,"Username":"u","AccountAgencyID":0,"AccountType":2}""" },
        { new UpdateUserSupportRequest { AccountID = 1, Username = "u", GroupID = 3, ChanelName = "c", ChanelID = 4, Status = 1 },
            """{"AccountID":1,"Username":"u","GroupID":3,"ChanelName":"c","ChanelID":4,"Status":1}""" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Request_bodies_carry_the_service_member_names(object body, string expected)
    {
        // The rows arrive typed as object, so the runtime type is passed to select the contract of
        // the concrete request.
        Assert.Equal(expected, JsonSerializer.Serialize(body, body.GetType(), RestJson.Options));
    }

    [Fact]
    public void Answers_are_read_in_any_letter_case_with_64_bit_ids_exact()
    {
        // The names differ in letter case from the properties on purpose, and "Unknown" has no
        // property at all. 9007199254740993 is 2^53 + 1 and would come out as ...992 if it passed
        // through a double; 4294967297 would wrap to 1 in 32 bits.
        var list = RestJson.Deserialize<ZRListGroupResponse>("""
            {"listgroups":[{"groupid":9007199254740993,"GROUPTYPE":2,"accountId":4294967297,"Title":"T",
              "CreatedTime":"2026-12-23T08:00:00","Unknown":"x"}]}
            """);

        var group = Assert.Single(list.ListGroups!);
        Assert.Equal(9_007_199_254_740_993L, group.GroupID);
        Assert.Equal(4_294_967_297L, group.AccountId);
        Assert.Equal(2, group.GroupType);
        // The text has no offset, so the clock time is taken as written, with no shift to a time
        // zone.
        Assert.Equal(new DateTime(2026, 12, 23, 8, 0, 0), group.CreatedTime);
        // TotalUser is missing from the answer and therefore stays 0.
        Assert.Equal(0, group.TotalUser);
    }

    [Fact]
    public void The_envelope_leaves_missing_members_at_their_defaults()
    {
        // Letter case is ignored inside the nested account too: "accessToken" and "AccountID" both
        // find their properties. A negative Response is ordinary data and must not raise an error.
        var response = RestJson.Deserialize<ZRResponse>("""{"response":-7,"accounts":{"accessToken":"t","AccountID":3}}""");

        Assert.Equal(-7, response.Response);
        Assert.Equal("t", response.Accounts!.AccessToken);
        Assert.Equal(3, response.Accounts.AccountID);
        Assert.False(response.IsSMSActive);
        Assert.Null(response.Groups);
    }

    /// <summary>
    /// Four different failures end in the same exception: text that is not JSON, a JSON null that
    /// would otherwise give a null object, a member of the wrong type, and an array in place of the
    /// object. A caller can thus handle an unusable answer with one catch.
    /// </summary>
    [Theory]
    [InlineData("<html>502</html>")]
    [InlineData("null")]
    [InlineData("{\"Response\":\"x\"}")]
    [InlineData("[]")]
    public void Undecodable_answers_throw_json_errors(string body)
    {
        Assert.Throws<JsonException>(() => RestJson.Deserialize<ZRResponse>(body));
    }

    [Fact]
    public void Log_inserts_keep_their_member_order_and_date_format()
    {
        var at = new DateTime(2026, 1, 2, 3, 4, 5);
        // The dates are stored as text already formatted by FormatDate, with colons between year,
        // month and day as well. Adding 61 seconds to 03:04:05 carries into the minutes and gives
        // 03:05:06.
        var entry = new ZRGroupLogInsert
        {
            Type = 2, AccountID = 7, Username = "u", Messages = "6",
            BeginDate = ZRGroupLogInsert.FormatDate(at), EndDate = ZRGroupLogInsert.FormatDate(at.AddSeconds(61)),
        };

        Assert.Equal("""{"Type":2,"AccountID":7,"Username":"u","Messages":"6","BeginDate":"2026:01:02 03:04:05","EndDate":"2026:01:02 03:05:06"}""",
            RestJson.Serialize(entry));
        // TryParseDate must undo FormatDate. The format stops at whole seconds, so a time with a
        // fraction would not come back equal.
        Assert.True(ZRGroupLogInsert.TryParseDate("2026:01:02 03:04:05", out var parsed));
        Assert.Equal(at, parsed);
    }

    [Fact]
    public void Endpoint_names_are_distinct()
    {
        // Counts names that differ by ordinal comparison, so a name replaced by a copy of another
        // lowers the result. Adding an endpoint means raising this number.
        Assert.Equal(26, RestEndpoints.All.Distinct(StringComparer.Ordinal).Count());
        Assert.Contains("CreatedAccount", RestEndpoints.All);
        Assert.Contains("UpdateUserSupport", RestEndpoints.All);
    }
}
