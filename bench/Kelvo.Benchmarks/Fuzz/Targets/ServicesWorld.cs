using Kelvo.Benchmarks.Services;
using Kelvo.Wire.Rest;

namespace Kelvo.Benchmarks.Fuzz.Targets;

/// <summary>
/// The local services in process for the services' parsers, with three accounts and the
/// conversations between them that valid requests name: a one-to-one conversation, a group and
/// the customer-care conversation of the first account.
/// </summary>
internal sealed class ServicesWorld : IAsyncDisposable
{
    public const string A = "84970000001";
    public const string B = "84970000002";
    public const string C = "84970000003";

    private ServicesWorld(ServicesLoad load) => Load = load;

    public ServicesLoad Load { get; }

    public (int Id, string Username, string Token) First { get; private set; }

    public (int Id, string Username, string Token) Second { get; private set; }

    public (int Id, string Username, string Token) Third { get; private set; }

    public long Pair { get; private set; }

    public long Group { get; private set; }

    public long Care { get; private set; }

    public static async Task<ServicesWorld> StartAsync(string directory)
    {
        var world = new ServicesWorld(await ServicesLoad.StartAsync(directory));
        var load = world.Load;
        world.First = await load.RegisterAsync(A);
        world.Second = await load.RegisterAsync(B);
        world.Third = await load.RegisterAsync(C);
        var token = world.First.Token;
        // Conversations only with accounts one has looked up in one's own address book.
        await load.PostAsync(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = $"{B},Bao,;{C},Chi,;" }, token);
        world.Pair = (await load.PostAsync(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 1, ListAccount = $"{world.First.Id},{A};{world.Second.Id},{B}", AccountID = world.First.Id, Title = "t", ChanelID = 1, ChanelName = "c",
        }, token)).GetProperty("Response").GetInt64();
        world.Group = (await load.PostAsync(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 2, ListAccount = $"{world.First.Id},{A};{world.Second.Id},{B};{world.Third.Id},{C}", AccountID = world.First.Id, Title = "Nhóm", ChanelID = 1, ChanelName = "c",
        }, token)).GetProperty("Response").GetInt64();
        world.Care = (await load.PostAsync(RestEndpoints.GET_USER_SUPPORT, new GetUserSupportRequest
        {
            AccountID = world.First.Id, Username = A, AccountType = 2,
        }, token)).GetProperty("Response").GetInt64();
        return world;
    }

    public ValueTask DisposeAsync() => Load.DisposeAsync();
}
