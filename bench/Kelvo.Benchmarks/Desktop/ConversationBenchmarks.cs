using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Kelvo.Client.Chat;
using Kelvo.Client.Server;
using Kelvo.Client.Ui;
using Kelvo.Services;
using Kelvo.Services.Sms;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvo.Benchmarks.Desktop;

/// <summary>
/// A line sent by another user until it shows in the open chat box of the real application (an
/// offscreen window running its frame loop at 24 frames a second on the real clock), against the
/// local services on loopback: from the sender's "sendMessage" to the end of the first frame that
/// painted the line. 200 lines, sent at moments that fall anywhere within a frame. Prints
/// "delivery to the chat box p50 … p99 …". Goal: p99 at most 100 ms (a frame is 42 ms).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class ChatLineDeliveryBenchmark
{
    private const int LINES = 200;

    private ConversationSetup _setup = null!;

    [GlobalSetup]
    public void Setup() => _setup = ConversationSetup.Start(realTime: true);

    [GlobalCleanup]
    public void Cleanup() => _setup.Dispose();

    [Benchmark]
    public void LineToOpenChatBox()
    {
        var app = _setup.App;
        var box = app.App.Manager!.KelvoUI.CurrentChatBox!;
        var latencies = new List<double>();
        var frame = TimeSpan.FromSeconds(1.0 / 24);
        var clock = Stopwatch.StartNew();
        var nextFrame = TimeSpan.Zero;
        for (var i = 0; i < LINES; i++)
        {
            var text = "line " + i.ToString(CultureInfo.InvariantCulture);
            var before = box.Count;
            // Lines go out at a moment that does not follow the frames: 0 to 41 ms into one.
            Thread.Sleep(Random.Shared.Next(0, 42));
            var sent = Stopwatch.GetTimestamp();
            var sending = _setup.Peer.SendAsync(_setup.GroupId, text);
            while (true)
            {
                var wait = nextFrame - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                    Thread.Sleep(wait);
                nextFrame = clock.Elapsed + frame;
                app.App.Host.RunFrame();
                if (box.Count > before && box.Lines[^1].Text == text && box.View.RealizedIndexes.Contains(box.Count - 1))
                {
                    latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                    break;
                }
                if (Stopwatch.GetElapsedTime(sent) > TimeSpan.FromSeconds(10))
                    throw new TimeoutException("line " + i + " never showed");
            }
            sending.GetAwaiter().GetResult();
        }
        latencies.Sort();
        Console.WriteLine($"// delivery to the chat box p50 {Percentile(latencies, 0.50):0.0} ms, p90 {Percentile(latencies, 0.90):0.0} ms, p99 {Percentile(latencies, 0.99):0.0} ms, max {latencies[^1]:0.0} ms ({latencies.Count} lines)");
    }

    internal static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}

/// <summary>
/// The chat screen with a conversation of 2,000 lines: opening it (its log decoded from the
/// service's JSON, the box filled, the first frame laid out, painted and uploaded), a frame after
/// a change (a read mark: layout of the whole tree, paint and upload), and a frame after a scroll.
/// Targets: opening at most 300 ms, a frame at most 6 ms median.
/// </summary>
[Config(typeof(Config))]
[MedianColumn]
[MemoryDiagnoser]
public class ChatScreenBenchmarks
{
    public const int LINES = 2000;

    private ConversationSetup _setup = null!;
    private string _historyJson = "";
    private long _nextGroup = 1_000_000;
    private ChatBox _box = null!;
    private int _tick;

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15));
    }

    [GlobalSetup]
    public void Setup()
    {
        _setup = ConversationSetup.Start(realTime: false);
        var me = _setup.App.App.Manager!.MainAccountData!.AccountID;
        _historyJson = RestJson.Serialize(History(me, _setup.Peer.Id, LINES));
        Open();
        _box = _setup.App.App.Manager!.KelvoUI.CurrentChatBox!;
    }

    [GlobalCleanup]
    public void Cleanup() => _setup.Dispose();

    /// <summary>A conversation of 2,000 lines opens: decoded, filled and shown in one frame.</summary>
    [Benchmark]
    public void OpenConversation() => Open();

    [Benchmark]
    public void ChangedFrame()
    {
        var line = _box.Lines[^(1 + (_tick++ % 8))];
        line.ReadStatus = line.ReadStatus == ChatLine.READ ? ChatLine.STORED : ChatLine.READ;
        _box.LineChanged(line);
        _setup.App.App.Host.RunFrame();
    }

    [Benchmark]
    public void ScrolledFrame()
    {
        var scroll = _setup.App.App.Manager!.KelvoUI.ChatScrollRect;
        scroll.ScrollBy((_tick++ & 1) == 0 ? -300 : 300);
        _setup.App.App.Host.RunFrame();
    }

    private void Open()
    {
        var ui = _setup.App.App.Manager!.KelvoUI;
        var history = RestJson.Deserialize<ZRListGroupDetailResponse>(_historyJson);
        // A conversation the screen has not opened before, so its box is made and filled afresh.
        ui.ShowChatBox(EMessageType.NormalUser, _nextGroup++, _setup.Peer.Id, _setup.Peer.Username, "Bình Trần", history);
        _setup.App.App.Host.RunFrame();
        if (ui.CurrentChatBox is not { Count: LINES } box || !box.View.RealizedIndexes.Contains(LINES - 1))
            throw new InvalidOperationException("the conversation did not open with its newest line in view");
    }

    /// <summary>A log of alternating lines, some long enough to wrap, as the service writes it.</summary>
    internal static ZRListGroupDetailResponse History(int me, int peer, int count)
    {
        var start = new DateTime(2026, 12, 24, 8, 0, 0);
        var entries = new List<ZRGroupDetail>(count);
        for (var i = 0; i < count; i++)
        {
            var mine = i % 3 == 0;
            entries.Add(new ZRGroupDetail
            {
                LogID = i + 1,
                GroupID = 1,
                Type = 1,
                Status = 1,
                AccountID = mine ? me : peer,
                Firstname = mine ? "An" : "Bình",
                Lastname = mine ? "" : "Trần",
                Messages = i % 7 == 0
                    ? $"Tin nhắn số {i}: hôm nay trời đẹp quá, mình đi dạo quanh hồ rồi ghé quán cà phê quen nhé, nhớ mang theo áo khoác!"
                    : $"Tin nhắn số {i}",
                BeginDate = start.AddMinutes(i),
                EndDate = start.AddMinutes(i),
            });
        }
        return new ZRListGroupDetailResponse { ListDetailGroups = entries };
    }
}

/// <summary>
/// Memory of the application after 10,000 lines received into its open conversation over the
/// hub: the managed heap after a full collection and the process's working set, before and
/// after. A chat box keeps its newest 5,000 lines and rows exist only for those in view, so the
/// figures stay bounded however many lines come. Prints "memory after 10,000 lines …".
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class ReceivedLinesMemoryBenchmark
{
    private const int LINES = 10_000;

    private ConversationSetup _setup = null!;

    [GlobalSetup]
    public void Setup() => _setup = ConversationSetup.Start(realTime: false);

    [GlobalCleanup]
    public void Cleanup() => _setup.Dispose();

    [Benchmark]
    public void TenThousandLinesReceived()
    {
        var app = _setup.App;
        var box = app.App.Manager!.KelvoUI.CurrentChatBox!;
        var figures = new List<string> { Figures(0, Measure(app)) };
        for (var half = 1; half <= 2; half++)
        {
            var from = (half - 1) * LINES / 2;
            var sending = Task.Run(async () =>
            {
                for (var i = from; i < from + LINES / 2; i++)
                    await _setup.Peer.SendAsync(_setup.GroupId, Text(i));
            });
            var last = Text(from + LINES / 2 - 1);
            var deadline = Stopwatch.StartNew();
            while (!(sending.IsCompleted && box.Count > 0 && box.Lines[^1].Text == last))
            {
                if (sending.IsFaulted)
                    sending.GetAwaiter().GetResult();
                if (deadline.Elapsed > TimeSpan.FromMinutes(3))
                    throw new TimeoutException("the lines did not all arrive");
                app.Frame();
            }
            figures.Add(Figures(half * LINES / 2, Measure(app)));
        }
        Console.WriteLine($"// memory after received lines: {string.Join("; ", figures)}; {box.Count} lines kept, {box.View.Children.Count} rows");
    }

    private static string Text(int i) => "Dòng số " + i.ToString(CultureInfo.InvariantCulture) + " của cuộc trò chuyện dài";

    private static string Figures(int lines, (long Heap, long WorkingSet) m) =>
        $"{lines:N0} lines: managed heap {m.Heap / 1e6:0.0} MB, working set {m.WorkingSet / 1e6:0.0} MB";

    private static (long Heap, long WorkingSet) Measure(ConversationApp app)
    {
        app.Frame();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        using var process = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(forceFullCollection: true), process.WorkingSet64);
    }
}

/// <summary>
/// The local services in this process, a peer that speaks to them at the wire, and the real
/// application signed in as another account with the peer's conversation open.
/// </summary>
internal sealed class ConversationSetup : IDisposable
{
    private readonly string _data;

    private ConversationSetup(string data, KelvoServicesHost services, ConversationApp app, WirePeer peer, long groupId)
    {
        _data = data;
        Services = services;
        App = app;
        Peer = peer;
        GroupId = groupId;
    }

    public KelvoServicesHost Services { get; }

    public ConversationApp App { get; }

    public WirePeer Peer { get; }

    public long GroupId { get; }

    public static ConversationSetup Start(bool realTime, (int Width, int Height)? windowSize = null)
    {
        var data = Directory.CreateTempSubdirectory("kelvo-bench-services-").FullName;
        var services = KelvoServicesHost.StartAsync(new KelvoServicesOptions { DataDirectory = data, HttpPort = 0, VoicePort = 0 }).GetAwaiter().GetResult();
        var driver = AppDriver.Start(services, realTime: false, windowSize: windowSize);
        driver.SignUp("0987000010", "An");
        var manager = driver.App.Manager!;
        var peer = WirePeer.RegisterAsync(services, "84987000020", "Bình").GetAwaiter().GetResult();
        var groupId = peer.PairAsync(manager.MainAccountData!.AccountID, manager.MainAccountData.Username!).GetAwaiter().GetResult();
        peer.ConnectAsync().GetAwaiter().GetResult();
        var app = new ConversationApp(driver, realTime);
        manager.OnClickMessage(groupId, peer.Id, peer.Username, "Bình", EMessageType.NormalUser);
        driver.FramesUntil(() => manager.KelvoUI.CurrentChatBox is not null && !driver.IsShown("Overlays/LoadingOverlay/Loading"), "the conversation");
        return new ConversationSetup(data, services, app, peer, groupId);
    }

    public void Dispose()
    {
        Peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        App.Dispose();
        Services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_data, recursive: true);
    }
}

/// <summary>The application window of a conversation benchmark.</summary>
internal sealed class ConversationApp(AppDriver driver, bool realTime) : IDisposable
{
    public Kelvo.Desktop.App.DesktopApp App => driver.App;

    public bool RealTime { get; } = realTime;

    public void Frame() => driver.Frame();

    public void Dispose() => driver.Dispose();
}

/// <summary>A user of the services spoken for at the wire (REST and the hub), as the client speaks.</summary>
internal sealed class WirePeer : IAsyncDisposable
{
    private static readonly HttpClient s_http = new();

    private readonly KelvoServicesHost _host;
    private HubConnection? _hub;

    private WirePeer(KelvoServicesHost host, int id, string username, string token)
    {
        _host = host;
        Id = id;
        Username = username;
        Token = token;
    }

    public int Id { get; }

    public string Username { get; }

    public string Token { get; }

    public static async Task<WirePeer> RegisterAsync(KelvoServicesHost host, string username, string firstname)
    {
        var device = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var salt = host.Salt;
        await PostAsync(host, null, RestEndpoints.CREATE_ACCOUNT, new CreateAccountRequest
        {
            Username = username, PhoneCode = username[..2], DeviceUniqueIdentifier = device, DynPassword = Md5(salt + "|" + Md5(username) + "|" + device), DynSalt = salt,
        });
        var code = SmsOutbox.LatestCode(host.SmsOutboxPath, username)!;
        await PostAsync(host, null, RestEndpoints.ACTIVE_ACCOUNT, new ActiveAccountRequest
        {
            Username = username, DynPassword = Md5(salt + "," + Md5(code) + "," + device), DynSalt = salt, DeviceUniqueIdentifier = device,
        });
        var login = RestJson.Deserialize<ZRResponse>((await PostAsync(host, null, RestEndpoints.AUTHEN, new LoginRequest
        {
            Username = username, DeviceUniqueIdentifier = device, Password = Md5(username + device + salt), Salt = salt, SourceID = 3, UserAgent = "",
        })).GetRawText());
        var peer = new WirePeer(host, login.Accounts!.AccountID, username, login.Accounts.AccessToken!);
        await PostAsync(host, peer.Token, RestEndpoints.UPDATE_ACCOUNT_INFO, new UpdateAccountRequest { Nickname = "", Firstname = firstname, Lastname = "" });
        return peer;
    }

    /// <summary>Finds <paramref name="otherUsername"/> by its number and opens the conversation with it; its id.</summary>
    public async Task<long> PairAsync(int otherId, string otherUsername)
    {
        await PostAsync(_host, Token, RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = otherUsername + ",An,;" });
        var answer = await PostAsync(_host, Token, RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 1, ListAccount = $"{Id},{Username};{otherId},{otherUsername}", AccountID = Id, Title = "TestTitle", ChanelID = 1, ChanelName = "Test",
        });
        return answer.GetProperty("Response").GetInt64();
    }

    public async Task ConnectAsync()
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(_host.ChatHubUrl, options => options.Headers["Authorization"] = "Bearer " + Token)
            .AddJsonProtocol(json => HubJson.Configure(json.PayloadSerializerOptions))
            .Build();
        await hub.StartAsync();
        await hub.InvokeAsync<ClientMessage<object>>(ChatHubNames.REGISTER, new ChatRequest { DeviceID = "bench" });
        _hub = hub;
    }

    public async Task SendAsync(long groupId, string text)
    {
        var answer = await _hub!.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE, new ChatRequest { ChannelID = ChatHubNames.ChannelId(groupId), GroupID = groupId, Message = text });
        if (answer.Code < 0)
            throw new InvalidOperationException("sendMessage answered " + answer.Code);
    }

    public async ValueTask DisposeAsync()
    {
        if (_hub is not null)
            await _hub.DisposeAsync();
    }

    private static string Md5(string text) => Kelvo.Wire.Rest.AccountDigest.Md5(text);

    private static async Task<JsonElement> PostAsync(KelvoServicesHost host, string? token, string endpoint, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, host.RestRootUrl + endpoint)
        {
            Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), RestJson.Options), Encoding.UTF8, "application/json"),
        };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await s_http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
