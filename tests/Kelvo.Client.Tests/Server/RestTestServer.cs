using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kelvo.Client.Tests.Server;

internal sealed record RecordedRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, string Body);

internal sealed record Reply(int Status, string Body, params (string Name, string Value)[] Headers)
{
    public static Reply Json(string body) => new(200, body);
}

/// <summary>A Kestrel server on 127.0.0.1 (port chosen by the OS) that records every request and answers from a table.</summary>
internal sealed class RestTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RestTestServer(WebApplication app) => _app = app;

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    /// <summary>Answers a request; the default is a successful envelope.</summary>
    public Func<RecordedRequest, Reply> Responder { get; set; } = _ => Reply.Json("""{"Response":0}""");

    public string BaseUrl { get; private set; } = "";

    public string Root => BaseUrl + "/oravel/api/oravel/";

    public static async Task<RestTestServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new RestTestServer(app);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        return server;
    }

    /// <summary>A loopback URL on which nothing listens: connections are refused.</summary>
    // A port that is bound but never listens refuses every connection, and stays ours for the whole
    // run: a port that was merely free a moment ago can be taken by another test server meanwhile.
    private static readonly Lazy<Socket> s_refusingSocket = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    });

    public static string RefusedUrl() => $"http://127.0.0.1:{((IPEndPoint)s_refusingSocket.Value.LocalEndPoint!).Port}";

    private async Task HandleAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body);
        var body = await reader.ReadToEndAsync();
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var request = new RecordedRequest(context.Request.Method, context.Request.Path.Value ?? "", context.Request.QueryString.Value ?? "", headers, body);
        Requests.Enqueue(request);
        var reply = Responder(request);
        context.Response.StatusCode = reply.Status;
        foreach (var (name, value) in reply.Headers)
            context.Response.Headers.Append(name, value);
        await context.Response.WriteAsync(reply.Body);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
