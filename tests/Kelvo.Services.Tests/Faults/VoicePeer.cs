using Kelvo.Client.Platform;
using Kelvo.Client.Voice;
using Kelvo.Services.Voice;

namespace Kelvo.Services.Tests.Faults;

/// <summary>
/// Our own session client logged in to our voice server, at the address it is given (the server
/// itself, or a relay in front of it), with a main-thread queue that the test thread runs while
/// it waits.
/// </summary>
internal sealed class VoicePeer : IDisposable
{
    private readonly TestMainThread _main = new();

    public VoicePeer(VoiceServer server, int port, string account, string token, SpeakerCreationMode speakers = SpeakerCreationMode.IN_ROOM_NOT_ROOT)
    {
        Client = new MumbleClient("127.0.0.1", port, null, null, async: false, speakers, null, NoVoiceSessionEvents.Instance, _main.Post,
            new VoiceClientSettings
            {
                ServerCertificatePin = ServerCertificatePin.Parse(server.CertificateFingerprint),
                // A bound only: the first handshake in a busy process may take longer than a phone's limit.
                TlsHandshakeTimeout = TimeSpan.FromSeconds(30),
            });
        Client.Connect("0|" + account, "", "{\"portalID\":0,\"token\":\"" + token + "\"}");
        WaitFor(() => Client.ConnectionSetupFinished && Client.ServerConfig is not null, account + " logs in");
    }

    public MumbleClient Client { get; }

    public MumbleUdpConnection Udp => Client.UdpConnection!;

    /// <summary>Runs the queued main-thread work until the condition holds; fails after <paramref name="seconds"/>.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 15, params VoicePeer[] others) =>
        WaitFor(condition, () => what, seconds, others);

    /// <summary>As above, with the failure's words made when it fails, so that the counts they give are the last ones.</summary>
    public void WaitFor(Func<bool> condition, Func<string> what, double seconds = 15, params VoicePeer[] others) =>
        _main.RunUntil(condition, "the voice peers", TimeSpan.FromSeconds(seconds), what, () =>
        {
            foreach (var other in others)
                other.RunQueued();
        });

    public void RunQueued() => _main.RunPending();

    public void Dispose() => Client.Close();
}
