using Kelvo.Client.Platform;
using Kelvo.Client.Voice;
using MumbleProto;

namespace Kelvo.TestSupport.Voice;

/// <summary>
/// Our own session client signed in to a voice server on loopback (ours, the Debian one, or a
/// relay in front of either), with a main-thread queue that the test thread runs while it waits.
/// It records what the session tells the controller: texts, call data, channel changes, notices
/// and who talks. Disposing closes the session.
/// </summary>
public sealed class VoicePeer : IVoiceSessionEvents, IDisposable
{
    /// <summary>A bound only: the first TLS handshake in a busy process may take longer than a phone's limit.</summary>
    public static readonly TimeSpan GenerousTlsHandshake = TimeSpan.FromSeconds(30);

    private readonly TestMainThread _main = new();

    /// <param name="name">The log-in name as sent ("0|alice").</param>
    /// <param name="token">Goes into the log-in's JSON, as the application sends its session token.</param>
    public VoicePeer(int port, string certificateFingerprint, string name, string password = "", string token = "t",
        SpeakerCreationMode speakers = SpeakerCreationMode.IN_ROOM_NOT_ROOT, bool forceTunnel = false,
        int pingIntervalMs = MumbleTcpConnection.PING_INTERVAL_MS)
    {
        Client = new MumbleClient("127.0.0.1", port, null, null, async: false, speakers, null, this, _main.Post,
            new VoiceClientSettings
            {
                ServerCertificatePin = ServerCertificatePin.Parse(certificateFingerprint),
                TlsHandshakeTimeout = GenerousTlsHandshake,
                ForceTunnel = forceTunnel,
                PingIntervalMs = pingIntervalMs,
            });
        Client.Connect(name, password, "{\"portalID\":0,\"token\":\"" + token + "\"}");
        WaitFor(() => Client.ConnectionSetupFinished && Client.ServerConfig is not null, name + " logs in");
    }

    public MumbleClient Client { get; }

    public MumbleUdpConnection Udp => Client.UdpConnection!;

    public List<TextMessage> Texts { get; } = [];

    public List<UserCall> Calls { get; } = [];

    public List<ChannelState> Changes { get; } = [];

    public List<string> Notices { get; } = [];

    public HashSet<uint> Talking { get; } = [];

    /// <summary>Runs the queued main-thread work (the others' too) until the condition holds; fails after <paramref name="seconds"/>.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 15, params VoicePeer[] others) =>
        WaitFor(condition, () => what, seconds, others);

    /// <summary>As above, with the failure's words made when it fails, so that the counts they give are the last ones.</summary>
    public void WaitFor(Func<bool> condition, Func<string> what, double seconds = 15, params VoicePeer[] others)
    {
        ArgumentNullException.ThrowIfNull(what);
        ArgumentNullException.ThrowIfNull(others);
        _main.RunUntil(condition, "the voice peers", TimeSpan.FromSeconds(seconds), () => $"{what()} (failure: {Client.TcpConnection?.Failure})", () =>
        {
            foreach (var other in others)
                other.RunQueued();
        });
    }

    public void RunQueued() => _main.RunPending();

    public void Dispose() => Client.Close();

    uint IVoiceSessionEvents.GetPortalId() => 0;

    void IVoiceSessionEvents.ReceiveTextMessage(TextMessage message) => Texts.Add(message);

    void IVoiceSessionEvents.ReceiveCallResponse(UserCall userCall) => Calls.Add(userCall);

    void IVoiceSessionEvents.AuthenSuccess(UserState ourUserState) { }

    void IVoiceSessionEvents.UpdateUserInfo(UserState user) { }

    void IVoiceSessionEvents.OtherJoinChannel(UserState user) { }

    void IVoiceSessionEvents.ChannelChanged(ChannelState channel) => Changes.Add(channel);

    void IVoiceSessionEvents.RemoveUser(uint session) { }

    void IVoiceSessionEvents.HasNewChannelCreated(ChannelState channel) { }

    void IVoiceSessionEvents.ShowUserTalking(uint session, bool talking)
    {
        if (talking)
            Talking.Add(session);
    }

    void IVoiceSessionEvents.ReconnectToServerVoice() { }

    void IVoiceSessionEvents.ShowLoadingCommand(string phraseKey, Action? callback) => Notices.Add(phraseKey);
}
