using System.Collections.Concurrent;
using System.Text.Json;
using Kelvo.Wire.Hub;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvo.Client.Tests.Server;

/// <summary>What the test hub saw: connections with their Authorization header, and every invocation's raw argument.</summary>
public sealed class HubRecorder
{
    /// <summary>
    /// Concurrent, like Invocations, because server threads add entries while the test thread reads
    /// them.
    /// </summary>
    public ConcurrentQueue<string> Authorizations { get; } = new();

    public ConcurrentQueue<(string Method, string Json)> Invocations { get; } = new();

    private int _connections;

    public int Connections => Volatile.Read(ref _connections);

    public void Connected() => Interlocked.Increment(ref _connections);

    /// <summary>The "d" of the next sendMessage result.</summary>
    public object? SendResult { get; set; } = 5531L;

    /// <summary>
    /// Sent back as the Code of CheckOnline replies until a test changes it.
    /// </summary>
    public int CheckOnlineCode { get; set; } = 1;

    public ClientMessage<object> Record(string method, JsonElement request, int code = 0, object? data = null)
    {
        // Keeps the exact text received, so tests can check member order and nulls that a typed
        // request would hide.
        Invocations.Enqueue((method, request.GetRawText()));
        return new ClientMessage<object> { Code = code, Data = data, Message = "ok" };
    }
}

/// <summary>A chat hub speaking the client's wire format: the five methods, recording each request.</summary>
public sealed class TestChatHub(HubRecorder recorder) : Hub
{
    public override Task OnConnectedAsync()
    {
        recorder.Connected();
        recorder.Authorizations.Enqueue(Context.GetHttpContext()!.Request.Headers.Authorization.ToString());
        return Task.CompletedTask;
    }

    [HubMethodName("ActiveUser")]
    public ClientMessage<object> ActiveUser(JsonElement request) => recorder.Record("ActiveUser", request);

    [HubMethodName("Register")]
    public ClientMessage<object> Register(JsonElement request) => recorder.Record("Register", request);

    [HubMethodName("CheckOnline")]
    public ClientMessage<object> CheckOnline(JsonElement request) => recorder.Record("CheckOnline", request, recorder.CheckOnlineCode);

    [HubMethodName("sendMessage")]
    public ClientMessage<object> SendMessage(JsonElement request) => recorder.Record("sendMessage", request, 0, recorder.SendResult);

    [HubMethodName("ReadMessage")]
    public ClientMessage<object> ReadMessage(JsonElement request) => recorder.Record("ReadMessage", request);
}

/// <summary>ASP.NET Core SignalR on 127.0.0.1 (OS-chosen port), JSON protocol with the hub's exact member names.</summary>
internal sealed class HubTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private HubTestServer(WebApplication app, HubRecorder recorder)
    {
        _app = app;
        Recorder = recorder;
    }

    public HubRecorder Recorder { get; }

    public string HubUrl { get; private set; } = "";

    public IHubContext<TestChatHub> Context => _app.Services.GetRequiredService<IHubContext<TestChatHub>>();

    public static async Task<HubTestServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers of parallel tests do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var recorder = new HubRecorder();
        builder.Services.AddSingleton(recorder);
        builder.Services.AddSignalR().AddJsonProtocol(o => HubJson.Configure(o.PayloadSerializerOptions));
        var app = builder.Build();
        app.UseWebSockets();
        app.MapHub<TestChatHub>(ChatHubNames.HUB_PATH);
        await app.StartAsync();
        // Urls holds the real port only after StartAsync.
        var server = new HubTestServer(app, recorder) { HubUrl = app.Urls.First().TrimEnd('/') + ChatHubNames.HUB_PATH };
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping ends live connections too, which tests use to bring about a lost hub.
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
