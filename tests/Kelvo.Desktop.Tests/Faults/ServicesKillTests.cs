/*
 * Checks that a write is durable once the services have answered it. One account is signed up,
 * then REST and hub writers add lines to a single conversation and record the log id and text of
 * each answered write in a shared map. When enough are recorded the process is killed, the writers
 * drain, and a second process over the same data directory must return each recorded id with its
 * exact text. Writers forgive a failed request only after the shared kill flag is set, so the flag
 * has to go up before the kill.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Kelvo.Desktop.Tests.Faults;

/// <summary>
/// "kelvo services" killed with SIGKILL in the middle of a burst of writes, then started again
/// over the same data directory: every write it had acknowledged is there.
/// </summary>
public sealed class ServicesKillTests(ITestOutputHelper output) : IDisposable
{
    // Acknowledged writes before the kill; the answers to GetDetailGroups hold the newest 500
    // entries, which must take in all of them and whatever else was under way.
    private const int KILL_AFTER_ACKNOWLEDGED = 300;
    /// <summary>
    /// Each writer awaits its answer before sending again, so 8 per kind means at most 16 requests
    /// under way at once.
    /// </summary>
    private const int IN_FLIGHT_PER_KIND = 8;

    // The hub's answer to a line beyond its sender's rate.
    private const int SENDING_TOO_FAST = -646;

    /// <summary>
    /// Serves as the child's home directory and holds the data directory, so it has to outlive both
    /// processes.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("kelvo-kill-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already ended the
    /// processes that had files here.
    /// </summary>
    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Fact]
    public async Task Every_write_acknowledged_before_a_kill_is_there_after_the_restart()
    {
        var data = Path.Combine(_home, "services");
        string token;
        long conversation;
        // Log id to text. Writers add from several threads at once, hence the concurrent map.
        var acknowledged = new ConcurrentDictionary<long, string>();
        int restWrites = 0, hubWrites = 0, failedAfterKill = 0;
        TimeSpan burst;
        // This block's end disposes the first process before the second one opens the same data,
        // which is why the token, the conversation and the counters are declared outside it.
        using (var services = await ServicesProcess.StartAsync(data, _home))
        {
            (token, conversation) = await SignUpAsync(services);
            using var http = Http(token);
            await using var hub = new HubConnectionBuilder()
                .WithUrl(services.ChatHubUrl, options => options.Headers["Authorization"] = "Bearer " + token)
                .AddJsonProtocol(json => HubJson.Configure(json.PayloadSerializerOptions))
                .Build();
            await hub.StartAsync();

            // Writers of both kinds, several requests in flight each, until the process is gone.
            // A request that fails before the kill is a fault of its own and fails the test.
            using var killed = new CancellationTokenSource();
            var killing = 0;
            var clock = Stopwatch.StartNew();
            var writers = new List<Task>();
            for (var w = 0; w < IN_FLIGHT_PER_KIND; w++)
            {
                // Closures share a for loop's variable, so without this copy writers could label
                // their lines with a later value of w, even 8.
                var writer = w;
                writers.Add(Task.Run(async () =>
                {
                    for (var i = 0; !killed.IsCancellationRequested; i++)
                    {
                        var text = $"rest {writer}.{i}";
                        try
                        {
                            var id = await InsertAsync(http, services.RestRootUrl, conversation, text);
                            // Recorded only after the answer has arrived: a write cut off before
                            // that makes no promise and must not be demanded later.
                            acknowledged[id] = text;
                            Interlocked.Increment(ref restWrites);
                        }
                        catch (Exception e) when (e is not Xunit.Sdk.XunitException && Volatile.Read(ref killing) != 0)
                        {
                            // The filter lets assertion failures through, so a write the services
                            // refuse fails the test even after the kill; only broken requests are
                            // counted here.
                            Interlocked.Increment(ref failedAfterKill);
                            return;
                        }
                    }
                }));
                writers.Add(Task.Run(async () =>
                {
                    for (var i = 0; !killed.IsCancellationRequested; i++)
                    {
                        var text = $"hub {writer}.{i}";
                        try
                        {
                            var answer = await hub.InvokeAsync<ClientMessage<JsonElement>>(ChatHubNames.SEND_MESSAGE,
                                new ChatRequest { ChannelID = ChatHubNames.ChannelId(conversation), GroupID = conversation, Message = text });
                            if (answer.Code == SENDING_TOO_FAST)
                            {
                                // Beyond one sender's line rate: not taken, so not acknowledged; the writer keeps to the rate.
                                await Task.Delay(50, CancellationToken.None);
                                // The loop still advances i, so texts may skip numbers: if "hub
                                // 3.7" is refused, the next try is "hub 3.8".
                                continue;
                            }
                            Assert.Equal(0, answer.Code);
                            // On code 0 the answer's data is the new line's log id, the same kind
                            // of key the REST writers record.
                            acknowledged[answer.Data.GetInt64()] = text;
                            Interlocked.Increment(ref hubWrites);
                        }
                        catch (Exception e) when (e is not Xunit.Sdk.XunitException && Volatile.Read(ref killing) != 0)
                        {
                            Interlocked.Increment(ref failedAfterKill);
                            return;
                        }
                    }
                }));
            }

            // A writer that fails during this wait goes unnoticed until the writers are awaited
            // below.
            await Eventually.UntilAsync(() => acknowledged.Count >= KILL_AFTER_ACKNOWLEDGED, $"{KILL_AFTER_ACKNOWLEDGED} writes acknowledged before the kill",
                TimeSpan.FromSeconds(30), () => $"{acknowledged.Count} acknowledged:\n" + services.Output);
            // Set before the kill: in the other order a request cut off at once could still read 0
            // and fail the test.
            Volatile.Write(ref killing, 1);
            services.Kill();
            burst = clock.Elapsed;
            // Stops a writer whose last request was answered from starting another. The token is
            // not passed to requests, so those under way end by themselves.
            killed.Cancel();
            // Each writer ends with the failure of the request it had under way when the process
            // died (an answer already on its way still counts as acknowledged).
            await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(acknowledged.Count >= KILL_AFTER_ACKNOWLEDGED, $"only {acknowledged.Count} writes in 30 s:\n" + services.Output);
        }

        // The ports are picked afresh, so the address must come from this process; the token is
        // still the one issued before the kill.
        using var again = await ServicesProcess.StartAsync(data, _home);
        using var reader = Http(token);
        var stored = await PostAsync<ZRListGroupDetailResponse>(reader, again.RestRootUrl, RestEndpoints.GET_DETAIL_GROUPS,
            new GetDetailGroupsRequest { GroupID = conversation });
        // ToDictionary throws on a repeated key, so two entries with the same log id also fail the
        // test.
        var entries = stored.ListDetailGroups!.ToDictionary(e => e.LogID, e => e.Messages);
        // A stored entry whose text differs counts as missing too.
        var missing = acknowledged.Where(a => !entries.TryGetValue(a.Key, out var text) || text != a.Value).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} acknowledged writes are missing, first {missing.FirstOrDefault()}");
        Assert.True(entries.Count < 500, "the conversation holds more than one answer shows");
        // Reported, not asserted, since a line can be stored just before the process dies
        // unanswered. With 310 entries and 304 acknowledged, this gives 6.
        var unacknowledged = entries.Keys.Count(id => !acknowledged.ContainsKey(id));
        output.WriteLine($"killed after {burst.TotalMilliseconds:F0} ms of burst: {restWrites} REST and {hubWrites} hub writes acknowledged, "
                         + $"{failedAfterKill} requests cut off; after the restart all {acknowledged.Count} are there, "
                         + $"and {unacknowledged} entries whose answer never came");
    }

    private static HttpClient Http(string? token)
    {
        // Shorter than the 30 s allowed for the writers to drain, so a hanging request times out
        // within that wait.
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        if (token is not null)
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http;
    }

    private static async Task<long> InsertAsync(HttpClient http, string root, long conversation, string text)
    {
        var now = ZRGroupLogInsert.FormatDate(DateTime.UtcNow);
        // The entries travel as a JSON string inside the JSON body, so they are serialised twice.
        var entries = new List<ZRGroupLogInsert> { new() { Type = 1, Messages = text, BeginDate = now, EndDate = now } };
        var answer = await PostAsync<ZRResponse>(http, root, RestEndpoints.INSERT_GROUP_DETAILS, new InsertGroupDetailsRequest
        {
            GroupID = conversation,
            DataGroups = JsonSerializer.Serialize(entries, RestJson.Options),
        });
        // A positive response is the new entry's log id; zero or less is a refusal.
        Assert.True(answer.Response > 0, $"InsertGroupDetails answered {answer.Response}");
        return answer.Response;
    }

    private static async Task<T> PostAsync<T>(HttpClient http, string root, string endpoint, object body) where T : class
    {
        using var content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), RestJson.Options), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(root + endpoint, content);
        return RestJson.Deserialize<T>(await response.Content.ReadAsStringAsync());
    }

    /// <summary>Registration, activation and login as the client does them, then the customer-care conversation to write into.</summary>
    private static async Task<(string Token, long Conversation)> SignUpAsync(ServicesProcess services)
    {
        const string username = "84964000001";
        var api = new KelvoAPIConfig(services.RestRootUrl, services.ChatHubUrl);
        api.SetRoot(services.RestRootUrl, services.ChatHubUrl);
        // Callbacks run inline on whichever thread delivers them, as there is no main thread to
        // hand them to.
        var connector = new KelvoConnector(new FixedDeviceInfo("1.0", "test", "test", "kill-device", "Linux"), api, new MemorySettingsStore(),
            new QuietFeedback(), contacts: null, toMainThread: action => action());
        Assert.Equal(0, (await Call<ZRResponse>(cb => connector.CreateAccount(username, "84", services.Salt, cb))).Response);
        // The outbox holds one JSON object per line. The last one for this user is the newest
        // code, and it is there to read only once CreateAccount has answered.
        var code = File.ReadLines(services.SmsOutbox).Select(l => JsonDocument.Parse(l).RootElement)
            .Last(e => e.GetProperty("To").GetString() == username).GetProperty("Code").GetString()!;
        Assert.Equal(0, (await Call<ZRResponse>(cb => connector.ActiveAccount(username, services.Salt, code, cb))).Response);
        var login = await Call<ZRResponse>(cb => connector.Login(username, services.Salt, 3, "", cb));
        Assert.Equal(0, login.Response);
        // The positive response doubles as the id of the conversation the writers fill.
        var care = await Call<ZRResponse>(cb => connector.GetUserSupport(login.Accounts!.AccountID, username, 2, 0, cb));
        Assert.True(care.Response > 0, $"GetUserSupport answered {care.Response}");
        return (login.Accounts!.AccessToken!, care.Response);
    }

    private static async Task<T> Call<T>(Action<Action<T>> operation)
    {
        // Turns a callback into an awaitable answer. Continuations run asynchronously so that the
        // test's next step does not run inside the connector's callback; a second callback is
        // ignored, and none within 10 s throws.
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        operation(value => answer.TrySetResult(value));
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Ignores loading and reconnecting notices, but throws on a flash message, naming its phrase
    /// key.
    /// </summary>
    private sealed class QuietFeedback : IKelvoFeedback
    {
        public void ShowLoading() { }

        public void HideLoading() { }

        public void ShowReconnecting() { }

        public void HideReconnecting() { }

        public void ShowFlashMessage(string phraseKey, float timeValue) => throw new Xunit.Sdk.XunitException($"flash {phraseKey}");
    }
}
