using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Text;
using System.Text.Json;
using Kelvo.Client.Platform;
using Kelvo.Client.Voice;
using Kelvo.Diagnostics;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Server.Base;

/// <summary>
/// The request layer under every REST call and the configuration fetch. It stamps each request
/// with the client headers, the bearer token and the one remembered session cookie, and turns the
/// outcome into exactly one callback on the main thread: the answer (whatever its status) or a
/// failure when no answer came. It knows nothing of endpoints or payloads. Plain http goes to
/// loopback only (<see cref="TransportRule"/>); https servers are trusted by the system's roots
/// or by the deployment's pinned certificate (<see cref="TrustCertificate"/>).
/// </summary>
public class BaseConnector
{
    /// <summary>The platform name the service expects; it tells the service which client family speaks.</summary>
    public const string CLIENT_OS_TYPE = "ANDROID";

    // One client for the process: connection reuse, and a bound on how long a dead server can
    // hold a request. The time-outs end a request on the failure path.
    internal static readonly TimeSpan CONNECT_TIMEOUT = TimeSpan.FromSeconds(10);
    internal static readonly TimeSpan REQUEST_TIMEOUT = TimeSpan.FromSeconds(30);

    // Answers are small JSON documents; anything near this is a broken or hostile server.
    internal const int MAX_ANSWER_BYTES = 8 * 1024 * 1024;

    private static readonly HttpClient s_http = CreateHttpClient(null);

    private readonly IDeviceInfo _device;
    private readonly Action<Action> _toMainThread;
    private HttpClient _http = s_http;
    private ServerCertificatePin? _pin;
    private string? _cookiesSession;
    private int _requestsInFlight;

    /// <param name="device">Facts for the client headers.</param>
    /// <param name="toMainThread">The host's main-thread queue; every completion is handed to it.</param>
    public BaseConnector(IDeviceInfo device, Action<Action> toMainThread)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _toMainThread = toMainThread ?? throw new ArgumentNullException(nameof(toMainThread));
    }

    /// <summary>Bearer token of the logged-in account; null when nobody is logged in. A secret.</summary>
    public string? AuthenToken { get; set; }

    /// <summary>The device unique identifier sent in headers and bodies.</summary>
    public string DeviceUniqueIdentifier => _device.DeviceUniqueIdentifier;

    /// <summary>Local time for the GET cache-buster; replaceable for tests.</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>
    /// Requests sent whose outcome is not yet handed to the main thread; for tests. At 0, every
    /// callback of the requests sent so far is queued on the main thread (or has run).
    /// </summary>
    internal int RequestsInFlight => Volatile.Read(ref _requestsInFlight);

    /// <summary>The certificate trusted besides the system's roots; null for the roots alone.</summary>
    public ServerCertificatePin? CertificatePin => _pin;

    /// <summary>
    /// Trusts <paramref name="pin"/>'s certificates for every later request besides the system's
    /// roots (the deployment's own certificate, reached by an address no public authority vouches
    /// for); null trusts the roots alone. Main thread.
    /// </summary>
    public void TrustCertificate(ServerCertificatePin? pin)
    {
        if (pin is null ? _pin is null : _pin is not null && pin.Fingerprints.SequenceEqual(_pin.Fingerprints))
            return;
        _pin = pin;
        // A handler's validation is fixed when it is made; requests in flight finish on the old one.
        _http = pin is null ? s_http : CreateHttpClient(pin);
    }

    /// <summary>Keeps <paramref name="token"/> unless it is empty, so a login answer without a token cannot log the user out.</summary>
    public void SetToken(string? token)
    {
        if (!string.IsNullOrEmpty(token))
            AuthenToken = token;
    }

    /// <summary>Sends a GET with a "_t" cache-buster; returns at once.</summary>
    internal void GET(string url, Action<HttpAnswer>? callbackOk, Action? callbackFail)
    {
        ArgumentNullException.ThrowIfNull(url);
        var ticks = Now().Ticks.ToString(CultureInfo.InvariantCulture);
        // Trimmed before the cache-buster goes on as well as after: trailing spaces would
        // otherwise end up inside the query, in front of "&_t=".
        var trimmed = url.Trim();
        var full = (trimmed + (trimmed.Contains('?') ? "&_t=" : "?_t=") + ticks).Trim();
        Send(HttpMethod.Get, full, full, null, callbackOk, callbackFail);
    }

    /// <summary>Sends a POST whose body is the JSON of <paramref name="data"/> ("null" when absent); returns at once.</summary>
    internal void POST(string url, object? data, Action<HttpAnswer>? callbackOk, Action? callbackFail)
    {
        ArgumentNullException.ThrowIfNull(url);
        var json = data is null ? "null" : JsonSerializer.Serialize(data, data.GetType(), RestJson.Options);
        Send(HttpMethod.Post, url.Trim(), url, Encoding.UTF8.GetBytes(json), callbackOk, callbackFail);
    }

    private void Send(HttpMethod method, string url, string urlForLog, byte[]? body, Action<HttpAnswer>? callbackOk, Action? callbackFail)
    {
        HttpRequestMessage request;
        try
        {
            var uri = new Uri(url, UriKind.Absolute);
            if (TransportRule.Refusal(uri) is { } refusal)
            {
                // Nothing leaves the machine: the body may be a login, which anyone on the way could replay.
                Log.Error("Request refused: " + refusal);
                _toMainThread(() => Fail("Refused", urlForLog, callbackFail));
                return;
            }
            request = new HttpRequestMessage(method, uri);
            PrepareRequestHeader(request, body);
        }
        catch (Exception e) when (e is UriFormatException or FormatException or ArgumentException or InvalidOperationException)
        {
            // A URL that cannot even be sent is a failure like any other, and still reported later
            // on the main thread so that callers see the same order of events.
            _toMainThread(() => Fail("InvalidRequest", urlForLog, callbackFail));
            return;
        }
        Interlocked.Increment(ref _requestsInFlight);
        _ = RunAsync(_http, request, urlForLog, callbackOk, callbackFail);
    }

    private async Task RunAsync(HttpClient http, HttpRequestMessage request, string urlForLog, Action<HttpAnswer>? callbackOk, Action? callbackFail)
    {
        try
        {
            await SendAndHandOverAsync(http, request, urlForLog, callbackOk, callbackFail).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _requestsInFlight);
        }
    }

    private async Task SendAndHandOverAsync(HttpClient http, HttpRequestMessage request, string urlForLog, Action<HttpAnswer>? callbackOk, Action? callbackFail)
    {
        HttpAnswer answer;
        try
        {
            using (request)
            using (var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false))
            {
                var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                answer = new HttpAnswer((int)response.StatusCode, CollectHeaders(response), Encoding.UTF8.GetString(bytes));
            }
        }
        catch (Exception e)
        {
            var state = e switch
            {
                TaskCanceledException or TimeoutException => "TimedOut",
                HttpRequestException { InnerException: System.Net.Sockets.SocketException } => "ConnectionError",
                HttpRequestException => "Error",
                _ => "Aborted",
            };
            // An untrusted certificate is a deployment fault, not a network one: the log says so.
            var tls = e.InnerException as System.Security.Authentication.AuthenticationException;
            _toMainThread(() =>
            {
                Fail(state, urlForLog, callbackFail);
                if (tls is not null)
                    Log.Error($"Request Error: the server's certificate is not trusted (no system root, no pin match): {tls.Message}");
            });
            return;
        }
        _toMainThread(() =>
        {
            SetCookiesSession(answer);
            callbackOk?.Invoke(answer);
        });
    }

    private static void Fail(string state, string urlForLog, Action? callbackFail)
    {
        try
        {
            callbackFail?.Invoke();
        }
        finally
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Request Error:{0} - {1} ", state, urlForLog));
        }
    }

    private void PrepareRequestHeader(HttpRequestMessage request, byte[]? body)
    {
        // The content type is one of the client headers for GET as well, so a GET carries an
        // empty body to hold it.
        request.Content = new ByteArrayContent(body ?? []);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        SetHeader(request, "Client-Version", _device.ApplicationVersion);
        SetHeader(request, "Client-Model", _device.DeviceModel);
        SetHeader(request, "Client-Name", _device.DeviceName);
        SetHeader(request, "Client-DeviceID", _device.DeviceUniqueIdentifier);
        SetHeader(request, "Client-OSType", CLIENT_OS_TYPE);
        if (!string.IsNullOrEmpty(AuthenToken))
            SetHeader(request, "Authorization", "Bearer " + AuthenToken);

        var cookie = _cookiesSession;
        if (!string.IsNullOrEmpty(cookie))
        {
            // Name before the first "=", value everything after it, attributes included. A stored
            // text without "=" names no cookie and is not sent.
            var eq = cookie.IndexOf('=');
            if (eq > 0)
            {
                var name = cookie[..eq].Trim();
                var value = cookie[(eq + 1)..].Trim();
                if (name.Length > 0 && IsHeaderSafe(name) && IsHeaderSafe(value))
                    request.Headers.TryAddWithoutValidation("Cookie", name + "=" + value);
            }
        }
    }

    private static void SetHeader(HttpRequestMessage request, string name, string? value)
    {
        request.Headers.Remove(name);
        // Device names are user-chosen: a line break would split the header, so such text is dropped.
        if (value is not null && IsHeaderSafe(value))
            request.Headers.TryAddWithoutValidation(name, value);
    }

    private static bool IsHeaderSafe(string value) => !value.Contains('\r') && !value.Contains('\n');

    private void SetCookiesSession(HttpAnswer answer)
    {
        if (answer.Headers.TryGetValue("set-cookie", out var values) && values.Count > 0)
            _cookiesSession = values[0];
    }

    private static Dictionary<string, IReadOnlyList<string>> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            var key = name.ToLowerInvariant();
            if (headers.TryGetValue(key, out var existing))
                headers[key] = [.. existing, .. values];
            else
                headers[key] = values.ToArray();
        }
        return headers;
    }

    private static HttpClient CreateHttpClient(ServerCertificatePin? pin)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = CONNECT_TIMEOUT,
            // A redirect is not followed: it could lead a login body from a loopback root to a
            // plain-http host beyond it. The answer goes to the caller like any other.
            AllowAutoRedirect = false,
            // The one session cookie is kept by hand, as the service expects: a cookie container
            // would keep and send every cookie of every host.
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            // The device name is the user's own text (often Vietnamese); without an encoding the
            // handler refuses any non-ASCII header and every request would fail.
            RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (pin is not null)
        {
            // The chain and the host name are checked first; a certificate that fails them passes
            // only when it is the pinned one, never for any other reason.
            handler.SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) => ServerCertificatePin.Validate(pin, certificate, errors),
            };
        }
        return new HttpClient(handler)
        {
            Timeout = REQUEST_TIMEOUT,
            MaxResponseContentBufferSize = MAX_ANSWER_BYTES,
        };
    }
}
