using System.Net;
using Google.Protobuf;
using Kelvo.Client.Voice;
using Kelvo.Wire.Voice;

namespace Kelvo.Benchmarks.Fuzz.Targets;

/// <summary>
/// The voice cipher's decryption on a live stream: a sender keeps sending genuine datagrams
/// (some held back, to arrive late), and between them come hostile ones: mutations of genuine
/// datagrams, replays, and random bytes. A datagram is accepted only if it is a genuine one not
/// accepted before; one that is refused leaves nonce and counters as they were. The client's
/// whole datagram path (decryption, then ping or voice) gets the same datagrams, and
/// resynchronising nonces of a wrong length are refused.
/// </summary>
public sealed class CipherTarget : FuzzTarget
{
    private const int RECENT = 256;

    private readonly CryptState _sender = new();
    private readonly CryptState _receiver = new();
    private readonly List<Sent> _recent = [];
    private readonly byte[] _plain = new byte[4096];
    private MumbleUdpConnection? _client;
    private Random _random = new(0);
    private byte[][] _seeds = [];

    public override string Name => "cipher";

    public override string Description => "voice datagram decryption on a live stream: forgeries, replays, late and random datagrams; the client's datagram path";

    public override int MaxLength => 1100;

    protected override IReadOnlyList<byte[]> Seeds => _seeds;

    public override Task SetupAsync(int seed, string workDirectory)
    {
        _random = new Random(seed);
        var key = new byte[16];
        var clientNonce = new byte[16];
        var serverNonce = new byte[16];
        _random.NextBytes(key);
        _random.NextBytes(clientNonce);
        _random.NextBytes(serverNonce);
        // The sender plays the server, which encrypts with the server nonce; the receiver the client.
        _sender.SetKey(key, encryptNonce: serverNonce, decryptNonce: clientNonce);
        _receiver.SetKey(key, encryptNonce: clientNonce, decryptNonce: serverNonce);
        _client = new MumbleUdpConnection(new IPEndPoint(IPAddress.Loopback, 9), new MumbleClient());
        _client.SetCipher(new MumbleProto.CryptSetup
        {
            Key = ByteString.CopyFrom(key), ClientNonce = ByteString.CopyFrom(clientNonce), ServerNonce = ByteString.CopyFrom(serverNonce),
        });
        // Seeds: genuine datagrams of a stream that moves on; their copies come back as replays and forgeries.
        _seeds = [.. Enumerable.Range(0, 16).Select(i => Send(i % 4 == 0 ? VoicePacket.CreatePing((ulong)i) : VoicePacket.CreateOpus(i, new byte[i * 7], false, session: 3)))];
        foreach (var datagram in _seeds)
            Deliver(datagram);
        return Task.CompletedTask;
    }

    public override ValueTask RunAsync(byte[] input)
    {
        switch (_random.Next(6))
        {
            case 0:
            case 1:
            {
                // A genuine datagram: delivered now, or held back to come late.
                var genuine = Send(input.Length > 0 && input[0] >> 5 is 0 or 1 ? input : [0x80, .. input]);
                if (_random.Next(4) != 0)
                    Deliver(genuine);
                break;
            }
            case 2:
            {
                var held = _recent.FindAll(s => !s.Delivered);
                Deliver(held.Count > 0 ? held[_random.Next(held.Count)].Datagram : input);
                break;
            }
            case 3 when _recent.Count > 0:
            {
                // A recent genuine datagram with one byte changed: a forgery.
                var forged = (byte[])_recent[_random.Next(_recent.Count)].Datagram.Clone();
                forged[_random.Next(forged.Length)] ^= (byte)(1 + _random.Next(255));
                Deliver(forged);
                break;
            }
            case 4:
                ResyncWithWrongLength();
                Deliver(input);
                break;
            default:
                Deliver(input);
                break;
        }
        return ValueTask.CompletedTask;
    }

    private byte[] Send(byte[] plain)
    {
        var datagram = new byte[plain.Length + CryptState.HEADER_SIZE];
        _sender.Encrypt(plain, datagram);
        _recent.Add(new Sent(datagram));
        if (_recent.Count > RECENT)
            _recent.RemoveAt(0);
        return datagram;
    }

    private void Deliver(byte[] datagram)
    {
        var nonce = _receiver.DecryptNonce;
        var counters = (_receiver.Good, _receiver.Late, _receiver.Lost);
        if (_receiver.TryDecrypt(datagram, _plain))
        {
            Count("accepted");
            var sent = _recent.Find(s => !s.Delivered && s.Datagram.AsSpan().SequenceEqual(datagram))
                       ?? throw new FuzzInvariantException("accepted a datagram that was never sent, or was accepted already");
            sent.Delivered = true;
        }
        else
        {
            Count("refused");
            if (!nonce.AsSpan().SequenceEqual(_receiver.DecryptNonce) || counters != (_receiver.Good, _receiver.Late, _receiver.Lost))
                throw new FuzzInvariantException("a refused datagram changed the nonce or the counters");
        }
        // Whatever just happened to it, the same datagram (or a cut of it) cannot open again.
        if (_receiver.Decrypt(datagram, _random.Next(-2, datagram.Length + 3)) is not null)
            throw new FuzzInvariantException("a datagram opened twice, or a cut of one opened");
        _client!.ProcessDatagram(datagram);
    }

    private void ResyncWithWrongLength()
    {
        var length = _random.Next(0, 33);
        if (length == 16)
            length = 17;
        var before = _receiver.DecryptNonce;
        if (_receiver.SetDecryptNonce(new byte[length]) || !before.AsSpan().SequenceEqual(_receiver.DecryptNonce))
            throw new FuzzInvariantException("a nonce of the wrong length was taken");
        _client!.UpdateOcbServerNonce(new byte[length]);
        Count("wrong-length nonces refused");
    }

    protected override ValueTask DisposeCoreAsync()
    {
        _client?.Close();
        _sender.Dispose();
        _receiver.Dispose();
        return base.DisposeCoreAsync();
    }

    private sealed class Sent(byte[] datagram)
    {
        public byte[] Datagram { get; } = datagram;

        public bool Delivered { get; set; }
    }
}
