/*
 * Lets hub methods run with no server or socket behind them. An instance gives the hub one fixed
 * connection and the account it was built for, while the static Clients and Groups take the hub's
 * sends and group changes. Each way of choosing recipients leads to one shared proxy whose calls
 * complete at once, so nothing is delivered or recorded. HubBodyTarget sets context, clients and
 * groups on a hub before it invokes a method.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;

namespace Kelvo.Benchmarks.Fuzz.Targets;

/// <summary>
/// What a hub method sees of its caller and of the other connections when the fuzzing calls it
/// directly, as SignalR would after parsing a message: a connection of one account, and sends to
/// other connections and groups that go nowhere.
/// </summary>
internal sealed class FuzzHubCaller(int accountId) : HubCallerContext
{
    public override string ConnectionId => "fuzz-connection";

    /// <summary>
    /// The account id as culture-independent text, 42 giving "42"; with User null, this is where
    /// the context names the account.
    /// </summary>
    public override string? UserIdentifier { get; } = accountId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override ClaimsPrincipal? User => null;

    /// <summary>
    /// Lives as long as the caller object, so what one hub call stores here the next call on the
    /// same caller finds.
    /// </summary>
    public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();

    public override IFeatureCollection Features { get; } = new FeatureCollection();

    public override CancellationToken ConnectionAborted => CancellationToken.None;

    public override void Abort()
    {
    }

    public static IHubCallerClients Clients { get; } = new NowhereClients();

    public static IGroupManager Groups { get; } = new NowhereGroups();

    private sealed class NowhereProxy : ISingleClientProxy
    {
        public static readonly NowhereProxy Instance = new();

        public Task SendCoreAsync(string method, object?[] args, CancellationToken cancellationToken = default) => Task.CompletedTask;

        /// <summary>
        /// Answers at once with the default of T, so a hub asking a client for a result gets null
        /// or zero.
        /// </summary>
        public Task<T> InvokeCoreAsync<T>(string method, object?[] args, CancellationToken cancellationToken) => Task.FromResult(default(T)!);
    }

    private sealed class NowhereClients : IHubCallerClients
    {
        public ISingleClientProxy Caller => NowhereProxy.Instance;

        /// <summary>
        /// IHubCallerClients redeclares Caller with a narrower return type; the inherited member
        /// differs only in that type, so it needs an explicit implementation. Client below is the
        /// same case.
        /// </summary>
        IClientProxy IHubCallerClients<IClientProxy>.Caller => NowhereProxy.Instance;

        public IClientProxy Others => NowhereProxy.Instance;

        public IClientProxy All => NowhereProxy.Instance;

        public IClientProxy OthersInGroup(string groupName) => NowhereProxy.Instance;

        public IClientProxy AllExcept(IReadOnlyList<string> excludedConnectionIds) => NowhereProxy.Instance;

        public ISingleClientProxy Client(string connectionId) => NowhereProxy.Instance;

        IClientProxy IHubClients<IClientProxy>.Client(string connectionId) => NowhereProxy.Instance;

        public IClientProxy Clients(IReadOnlyList<string> connectionIds) => NowhereProxy.Instance;

        public IClientProxy Group(string groupName) => NowhereProxy.Instance;

        public IClientProxy GroupExcept(string groupName, IReadOnlyList<string> excludedConnectionIds) => NowhereProxy.Instance;

        public IClientProxy Groups(IReadOnlyList<string> groupNames) => NowhereProxy.Instance;

        public IClientProxy User(string userId) => NowhereProxy.Instance;

        public IClientProxy Users(IReadOnlyList<string> userIds) => NowhereProxy.Instance;
    }

    private sealed class NowhereGroups : IGroupManager
    {
        public Task AddToGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) => Task.CompletedTask;

        public Task RemoveFromGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) => Task.CompletedTask;
    }
}
