/*
 * Feeds SignalR JSON messages to the chat hub and to the client's handlers, and lets any exception
 * other than a protocol refusal escape as a finding. SetupAsync starts the services, builds the
 * client and derives two pools from the same sample messages: whole messages as seeds, and bare
 * arguments or results as payloads. NextInput mutates one pool or the other; RunAsync parses the
 * bytes with the protocol and Binder, then sends what comes out to a fresh hub, to the client or
 * only to a counter. The services and the client live from one input to the next, so an outcome
 * can depend on the inputs run before it.
 */
using System.Buffers;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Services.Hub;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace Kelvo.Benchmarks.Fuzz.Targets;

/// <summary>
/// Chat hub messages as both ends parse them: the SignalR JSON hub protocol with the hub's JSON
/// settings and the argument types of the hub's methods and the client's events. Invocations of
/// the hub's methods run the service's hub (over the services' real database) for an account
/// with conversations; the client's events and results run the client's hub handlers. The
/// protocol may refuse a message (<see cref="InvalidDataException"/>, a binding failure); neither
/// the hub nor the client may throw.
/// </summary>
public sealed class HubBodyTarget : FuzzTarget
{
    /// <summary>
    /// Keyed by the name in the attribute, which is the name on the wire, not the C# method name;
    /// methods without that name are left out. Both Binder and RunAsync decide from this table what
    /// counts as a hub call. Two methods with the same wire name would make ToDictionary throw
    /// while the type initialises.
    /// </summary>
    private static readonly Dictionary<string, MethodInfo> s_hubMethods = typeof(ChatServerHub).GetMethods()
        .Select(m => (Method: m, Name: m.GetCustomAttribute<HubMethodNameAttribute>()?.Name))
        .Where(m => m.Name is not null)
        .ToDictionary(m => m.Name!, m => m.Method, StringComparer.Ordinal);

    private readonly JsonHubProtocol _protocol = CreateProtocol();
    private readonly Binder _binder = new();
    /// <summary>
    /// This and the other nullable fields stay null until SetupAsync has run; RunAsync relies on
    /// that having happened.
    /// </summary>
    private ServicesWorld? _world;
    private FuzzHubCaller? _caller;
    private ChatHub? _client;
    private Listener? _listener;
    private byte[][] _seeds = [];
    /// <summary>
    /// A null target marks the payload of a completion's result; otherwise the payload is the
    /// argument array for that target.
    /// </summary>
    private (string? Target, string Payload)[] _payloads = [];

    public override string Name => "hub";

    public override string Description => "chat hub messages: the hub protocol, the hub's methods over the real database, the client's events and results";

    public override int MaxLength => 40_000;

    protected override IReadOnlyList<byte[]> Seeds => _seeds;

    protected override bool IsJson => true;

    /// <summary>
    /// The services must start first: the caller, the client's account and the ids inside the seeds
    /// come from the rows they hold. The payloads come last because they are cut out of the seeds.
    /// </summary>
    public override async Task SetupAsync(int seed, string workDirectory)
    {
        _world = await ServicesWorld.StartAsync(workDirectory);
        _caller = new FuzzHubCaller(_world.First.Id);
        _listener = new Listener();
        var device = new FixedDeviceInfo("1.0", "fuzz", "fuzz", "fuzz-device", "Linux");
        var api = new KelvoAPIConfig("http://127.0.0.1:9/", "http://127.0.0.1:9/hub");
        var account = new ZRAccount { AccountID = _world.First.Id, Username = ServicesWorld.A };
        var connector = new KelvoConnector(device, api, new MemorySettingsStore(), new QuietFeedback(), contacts: null, toMainThread: action => action());
        // Actions handed to the last parameter run at once on the calling thread, so their work is
        // not left for a later input.
        _client = new ChatHub(connector, api, device, new QuietFeedback(), _listener, () => account, new TaskRunner(new ManualClock()), action => action());
        // The protocol ends a message with the byte 0x1E, and without it the parser would report
        // an incomplete message.
        _seeds = [.. Messages(_world).Select(m => Encoding.UTF8.GetBytes(m + "\u001e"))];
        // The final 0x1E is cut off because it is not JSON. Messages with neither arguments nor
        // result give no payload: {"type":6} is dropped, while a completion whose result is
        // {"c":0,"d":"17","m":"OK"} becomes a null target with that object's text.
        _payloads = [.. _seeds.Select(seed => JsonDocument.Parse(seed.AsMemory(0, seed.Length - 1)).RootElement)
            .Where(m => m.TryGetProperty("arguments", out _) || m.TryGetProperty("result", out _))
            .Select(m => m.TryGetProperty("arguments", out var arguments)
                ? ((string?)m.GetProperty("target").GetString(), arguments.GetRawText())
                : (null, m.GetProperty("result").GetRawText()))];
    }

    public override byte[] NextInput(long index, Mutator mutator)
    {
        // The choices here draw from the mutator's generator, so adding or reordering draws
        // changes the inputs that follow for a given seed.
        var random = mutator.Random;
        if (random.Next(2) == 0)
        {
            // The envelope kept, the arguments (or the result) mutated: most of these reach the
            // methods and handlers instead of stopping in the protocol.
            var (target, payload) = _payloads[random.Next(_payloads.Length)];
            var mutated = mutator.MutateJson(payload, Names(), MaxLength);
            // The envelope is put together as text so that the mutated payload goes in exactly as
            // it is, even where it is no longer valid JSON. Type 3 is a completion and type 1 an
            // invocation.
            var message = target is null
                ? $"{{\"type\":3,\"invocationId\":\"{random.Next(100)}\",\"result\":{mutated}}}"
                : $"{{\"type\":1,\"invocationId\":\"{random.Next(100)}\",\"target\":\"{target}\",\"arguments\":{mutated}}}";
            return Encoding.UTF8.GetBytes(message + "\u001e");
        }
        // A missing separator is restored in about seven cases of eight; the rest stay
        // unterminated, so the parser's handling of an incomplete message is exercised too. An
        // empty input stays empty.
        var input = base.NextInput(index, mutator);
        // Structural mutations drop the record separator with the text around it; put one back.
        return input.Length > 0 && input[^1] != 0x1E && mutator.Random.Next(8) != 0 ? [.. input, 0x1E] : input;
    }

    public override async ValueTask RunAsync(byte[] input)
    {
        var sequence = new ReadOnlySequence<byte>(input);
        // One input may hold several messages, and parsing moves the sequence past each one it
        // takes. At most 16 are run, which bounds the work a single input can cause.
        for (var i = 0; i < 16; i++)
        {
            HubMessage? message;
            try
            {
                // An incomplete remainder, or one that yields no message, ends the input without
                // counting as an error.
                if (!_protocol.TryParseMessage(ref sequence, _binder, out message) || message is null)
                    break;
            }
            catch (InvalidDataException)
            {
                Count("protocol errors");
                return;
            }
            catch (InvalidOperationException e) when (e.InnerException is System.Text.DecoderFallbackException || e.Message.Contains("UTF-", StringComparison.Ordinal))
            {
                // The protocol reads its own members' texts with the JSON reader, which answers
                // text that is not UTF-8 (or a lone surrogate) this way instead of with the
                // protocol's exception. Both ends close the connection on either, as they do on
                // any message they cannot parse.
                Count("protocol errors on texts that are not UTF-8");
                return;
            }
            switch (message)
            {
                // Hub names are tried first, in the same order as in Binder, so the arguments have
                // already been bound to the hub's parameter type.
                case InvocationMessage { Target: var target } invocation when s_hubMethods.TryGetValue(target, out var method):
                    await InvokeHubAsync(method, invocation.Arguments);
                    break;
                // Only the client's three events get here: for any other target Binder throws, and
                // the protocol turns that into a binding failure.
                case InvocationMessage invocation:
                    RunClientEvent(invocation);
                    break;
                case InvocationBindingFailureMessage:
                    Count("binding failures");
                    break;
                case CompletionMessage completion:
                    Count("results");
                    // The converted number is discarded, since the point is that no result data
                    // makes the conversion throw. A completion carrying an error or a null result
                    // skips it.
                    if (completion.Result is ClientMessage<object> result)
                        ChatHub.ToInt64(result.Data);
                    break;
                default:
                    Count("other messages");
                    break;
            }
        }
    }

    private async Task InvokeHubAsync(MethodInfo method, object?[] arguments)
    {
        // A new hub is made for each call, as SignalR does, while the store, presence, options and
        // metrics are shared through the running services.
        var hub = new ChatServerHub(_world!.Load.Host.Store, _world.Load.Host.Presence, _world.Load.Host.Options, _world.Load.Host.Metrics)
        {
            Context = _caller!,
            Clients = FuzzHubCaller.Clients,
            Groups = FuzzHubCaller.Groups,
        };
        var returned = method.Invoke(hub, arguments);
        // A hub method may return the answer directly or as a task of it; another return type,
        // such as a plain Task, would fail the cast. A null answer counts as refused, as does a
        // negative code.
        var answer = returned is Task<ClientMessage<object>> pending ? await pending : (ClientMessage<object>?)returned;
        Count(answer is { Code: >= 0 } ? "hub calls taken" : "hub calls refused");
    }

    private void RunClientEvent(InvocationMessage invocation)
    {
        // The indexes and types must match what Binder declares for the event. JSON null can still
        // bind to a reference type, so the handlers may be given null.
        var args = invocation.Arguments;
        switch (invocation.Target)
        {
            case ChatHubNames.RECEIVE_MESSAGE:
                _client!.OnReceiveMessage(args[0] as List<ChatMessage>);
                break;
            case ChatHubNames.USER_READ_MESSAGE:
                _client!.OnUserReadMessage(args[0] is int reader ? reader : 0, args[1] as string);
                break;
            case ChatHubNames.NOTIFY_MESSAGE:
                _client!.OnNotifyMessage(args[0] as OravelNotify);
                break;
        }
        // Emptied after each event so that ids left here by one input neither pile up nor
        // influence the next.
        _listener!.ListKeyReaded.Clear();
        Count("client events");
    }

    protected override async ValueTask DisposeCoreAsync()
    {
        // The services are missing if setup never ran or failed before they started.
        if (_world is not null)
            await _world.DisposeAsync();
        await base.DisposeCoreAsync();
    }

    private static JsonHubProtocol CreateProtocol()
    {
        var options = new JsonHubProtocolOptions();
        HubJson.Configure(options.PayloadSerializerOptions);
        return new JsonHubProtocol(Options.Create(options));
    }

    private static IEnumerable<string> Messages(ServicesWorld w)
    {
        // The single argument is wrapped in an array because the protocol expects a list of
        // arguments, here of length one.
        string Invoke(string target, object argument) =>
            JsonSerializer.Serialize(new { type = 1, invocationId = "1", target, arguments = new[] { argument } }, HubJson.Options);
        yield return Invoke(ChatHubNames.SEND_MESSAGE, new ChatRequest { ChannelID = ChatHubNames.ChannelId(w.Pair), GroupID = w.Pair, Message = "chào bạn", DeviceID = "d" });
        yield return Invoke(ChatHubNames.SEND_MESSAGE, new ChatRequest { ChannelID = ChatHubNames.ChannelId(w.Group), Message = "nhóm" });
        // The trailing comma makes the id list end in an empty item when it is split.
        yield return Invoke(ChatHubNames.READ_MESSAGE, new ChatRequest { ChannelID = ChatHubNames.ChannelId(w.Pair), GroupID = w.Pair, LogIDs = "1,2,3," });
        yield return Invoke(ChatHubNames.CHECK_ONLINE, new ChatRequest { AccountID = w.Second.Id, GroupID = w.Pair, UserName = ServicesWorld.B, Message = "OK" });
        yield return Invoke(ChatHubNames.ACTIVE_USER, new ChatRequest { DeviceID = "d", Active = true });
        yield return Invoke(ChatHubNames.REGISTER, new ChatRequest { DeviceID = "d" });
        yield return JsonSerializer.Serialize(new
        {
            type = 1, target = ChatHubNames.RECEIVE_MESSAGE, arguments = new object[] { new[] {
            new ChatMessage { ChanelId = ChatHubNames.ChannelId(w.Pair), LogId = 5, TimeStamp = "2026-12-01T09:00:00", AccountId = w.Second.Id, NickName = "Bảo", Content = "hi", GroupType = 1, GroupTitle = "t", Username = ServicesWorld.B },
        } }
        }, HubJson.Options);
        yield return JsonSerializer.Serialize(new { type = 1, target = ChatHubNames.USER_READ_MESSAGE, arguments = new object[] { w.Second.Id, "5,6" } }, HubJson.Options);
        yield return JsonSerializer.Serialize(new
        {
            type = 1, target = ChatHubNames.NOTIFY_MESSAGE, arguments = new object[] {
            new OravelNotify { LogID = 1, SourceID = 1, AccountID = 0, MessageOut = "m", Title = "t", PlayID = "" } }
        }, HubJson.Options);
        yield return JsonSerializer.Serialize(new { type = 3, invocationId = "1", result = new ClientMessage<object> { Code = 0, Data = 42, Message = "OK" } }, HubJson.Options);
        // The data is a string here and the number 42 in the sample above, so the conversion to a
        // number starts from both forms.
        yield return "{\"type\":3,\"invocationId\":\"2\",\"result\":{\"c\":0,\"d\":\"17\",\"m\":\"OK\"}}";
        yield return "{\"type\":3,\"invocationId\":\"3\",\"error\":\"boom\"}";
        // This message and the next have no payload, so they are reached only by mutating whole
        // messages.
        yield return "{\"type\":6}";
        yield return "{\"type\":7,\"error\":\"closing\",\"allowReconnect\":true}";
    }

    /// <summary>The argument types both ends give the protocol: the hub's methods take one ChatRequest; the client's events their own.</summary>
    private sealed class Binder : IInvocationBinder
    {
        /// <summary>
        /// Every named hub method is bound to exactly one ChatRequest; one with a different
        /// parameter list would make the reflective call throw. An unknown name throws too, which
        /// the protocol reports as a binding failure.
        /// </summary>
        public IReadOnlyList<Type> GetParameterTypes(string methodName) => methodName switch
        {
            _ when s_hubMethods.ContainsKey(methodName) => [typeof(ChatRequest)],
            ChatHubNames.RECEIVE_MESSAGE => [typeof(List<ChatMessage>)],
            ChatHubNames.USER_READ_MESSAGE => [typeof(int), typeof(string)],
            ChatHubNames.NOTIFY_MESSAGE => [typeof(OravelNotify)],
            _ => throw new HubException("Method does not exist."),
        };

        /// <summary>
        /// No calls are tracked, so a completion is bound to the same type whatever its invocation
        /// id.
        /// </summary>
        public Type GetReturnType(string invocationId) => typeof(ClientMessage<object>);

        public Type GetStreamItemType(string streamId) => typeof(ClientMessage<object>);
    }

    private sealed class Listener : IChatListener
    {
        public ICollection<long> ListKeyReaded { get; } = new HashSet<long>();

        public void ReceiveNewMessage(EMessageType messageType, ZRGroupData groupData, long logId) { }

        public void AddNewMyMessage(string groupId, string? message, long logId) { }

        public void SetMessageReaded() { }

        public void ReceiveNewSystemMessage(OravelNotify notice) { }
    }

    private sealed class QuietFeedback : IKelvoFeedback
    {
        public void ShowLoading() { }

        public void HideLoading() { }

        public void ShowReconnecting() { }

        public void HideReconnecting() { }

        public void ShowFlashMessage(string phraseKey, float timeValue) { }
    }
}
