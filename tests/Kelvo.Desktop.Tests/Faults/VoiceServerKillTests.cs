using System.Diagnostics;
using System.Text.Json;
using Kelvo.Client.Server;
using Kelvo.Desktop.Tests.EndToEnd;
using Kelvo.TestSupport.Network;
using Xunit.Abstractions;

namespace Kelvo.Desktop.Tests.Faults;

/// <summary>
/// The services' process killed outright (SIGKILL) while a signed-in Kelvo is connected, then
/// started again on the same ports and data: the Kelvo, a real process driven through its
/// automation channel, is back on the voice server within 6 s of the return, by one reconnect task.
/// </summary>
public sealed class VoiceServerKillTests(ITestOutputHelper output)
{
    private static readonly JsonSerializerOptions s_deploymentJson = new()
    {
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    [Fact]
    public async Task A_killed_and_restarted_voice_server_has_the_client_back_within_six_seconds_by_one_reconnect_task()
    {
        using var home = new KelvoHome();
        var data = Path.Combine(home.Root, "services");
        // The first start takes any free ports; the restart asks for the same two, as the client
        // looks for its services where they were.
        var services = await ServicesProcess.StartAsync(data, home.Root);
        var (httpPort, voicePort) = (services.HttpPort, services.VoicePort);
        try
        {
            var deployment = Path.Combine(home.Root, DeploymentSettings.FILE_NAME);
            File.WriteAllText(deployment, JsonSerializer.Serialize(services.Deployment(), s_deploymentJson));
            using var kelvo = KelvoProcess.Start(new KelvoStartInfo
            {
                Profile = "killed",
                Home = home,
                Environment = new Dictionary<string, string?> { ["KELVO_DEPLOYMENT"] = deployment },
            });
            ApplicationAutomationTests.SignUp(kelvo, path => Kelvo.Services.Sms.SmsOutbox.LatestCode(services.Deployment().LocalSmsOutbox!, path));
            Assert.Equal(0, kelvo.State().VoiceReconnects);

            services.Kill();
            using (PortHold.Take(httpPort, udpToo: false))
            using (PortHold.Take(voicePort, udpToo: true))
            {
                kelvo.WaitUntil(() => kelvo.State().Voice == "reconnecting", "the reconnect task");
                services.Dispose();
            }
            services = await ServicesProcess.RestartOnAsync(data, home.Root, httpPort, voicePort);
            var back = Stopwatch.StartNew();
            kelvo.WaitUntil(() => kelvo.State().Voice == "connected", "the voice session again", TimeSpan.FromSeconds(20));

            output.WriteLine($"voice connected {back.Elapsed.TotalSeconds:F2} s after the services were back");
            Assert.True(back.Elapsed <= TimeSpan.FromSeconds(6), $"voice came back after {back.Elapsed.TotalSeconds:F1} s");
            var state = kelvo.State();
            Assert.Equal(1, state.VoiceReconnects);
            Assert.True(state.SignedIn);
            Assert.Equal("Root", state.Channel);
        }
        finally
        {
            services.Dispose();
        }
    }
}
