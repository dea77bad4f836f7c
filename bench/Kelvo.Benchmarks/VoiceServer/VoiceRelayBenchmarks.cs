using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kelvo.Services.Voice;
using Kelvo.VoiceLoad;

namespace Kelvo.Benchmarks.VoiceServer;

/// <summary>
/// The voice server's relay path for one 20 ms voice datagram between the two users of a call
/// channel: decrypt, check, re-frame with the speaker's session, encrypt for the listener and
/// send by UDP (a real loopback socket). The baseline is the speaker's own encryption, which
/// the relay benchmark includes. Targets: nothing allocated per datagram; the relay (minus the
/// baseline) well under the 20 µs per datagram that a core must stay below to carry 1,000
/// speakers at 50 packets a second with room to spare. The batch benchmark is the path of a relay
/// thread on Linux (recvmmsg/sendmmsg); it too must allocate nothing per datagram.
/// </summary>
[MemoryDiagnoser]
public class VoiceRelayBenchmarks
{
    private string _directory = "";
    private global::Kelvo.Services.Voice.VoiceServer _server = null!;
    private LoadSpeaker _speaker = null!;
    private LoadSpeaker _listener = null!;
    private readonly SendBuffers _buffers = new();
    private SocketAddress _speakerAddress = null!;

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        _directory = Path.Combine(Path.GetTempPath(), "kelvo-relay-bench-" + Guid.NewGuid().ToString("N"));
        var accounts = new FixedTokenAccountStore(
        [
            new("bench-token-a", new VoiceAccount(1, "a")),
            new("bench-token-b", new VoiceAccount(2, "b")),
        ]);
        _server = new global::Kelvo.Services.Voice.VoiceServer(new VoiceServerOptions { Port = 0, DataDirectory = _directory }, accounts);
        await _server.StartAsync(CancellationToken.None);
        var endPoint = new IPEndPoint(IPAddress.Loopback, _server.Port);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        _speaker = await LoadSpeaker.ConnectAsync(endPoint, _server.CertificateFingerprint, "0|a", "bench-token-a", null, timeout.Token);
        _listener = await LoadSpeaker.ConnectAsync(endPoint, _server.CertificateFingerprint, "0|b", "bench-token-b", null, timeout.Token);
        var channel = await _speaker.CreateTemporaryChannelAsync("bench", timeout.Token);
        await _listener.JoinAsync(channel, timeout.Token);
        _speaker.StartUdp(endPoint);
        _listener.StartUdp(endPoint);
        await _speaker.WaitForUdpAsync(timeout.Token);
        await _listener.WaitForUdpAsync(timeout.Token);
        _speakerAddress = ((IPEndPoint)_speaker.UdpLocalEndPoint!).Serialize();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _speaker.Dispose();
        _listener.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int Speaker_encrypts_a_datagram() => _speaker.EncryptVoice(_buffers);

    [Benchmark]
    public void Server_relays_a_datagram_to_the_listener()
    {
        var length = _speaker.EncryptVoice(_buffers);
        _server.RelayDatagram(_buffers.Datagram.AsSpan(0, length), _speakerAddress);
    }

    /// <summary>Datagrams a batched relay thread takes in one receive call here (its batch holds up to 32).</summary>
    private const int BATCH = 16;

    private readonly byte[] _batch = new byte[BATCH * 128];

    /// <summary>
    /// A batch of 16 datagrams as a relay thread with the batched system calls takes it: each
    /// decrypted, re-framed and encrypted for the listener, all sent in one call. Per datagram,
    /// including the speaker's encryption (the baseline).
    /// </summary>
    [Benchmark(OperationsPerInvoke = BATCH)]
    public void Server_relays_a_batch_of_datagrams_to_the_listener()
    {
        var length = 0;
        for (var i = 0; i < BATCH; i++)
        {
            length = _speaker.EncryptVoice(_buffers);
            _buffers.Datagram.AsSpan(0, length).CopyTo(_batch.AsSpan(i * length));
        }
        _server.RelayDatagrams(_batch.AsSpan(0, BATCH * length), length, _speakerAddress);
    }
}
