using System.Net;
using System.Security.Cryptography;
using Google.Protobuf;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Services.Voice;

/// <summary>The UDP side of a session: its voice cipher, the address its datagrams come from, whether UDP reaches it.</summary>
internal sealed partial class VoiceSession
{
    private const int KEY_SIZE = 16;

    private readonly object _encryptLock = new();
    private readonly object _decryptLock = new();
    private CryptState? _crypt;
    private SocketAddress? _udpAddress;
    private volatile bool _udpWorks;
    private int _resyncs;

    /// <summary>Where this user's datagrams come from; null until the first one decrypted.</summary>
    public SocketAddress? UdpAddress
    {
        get => Volatile.Read(ref _udpAddress);
        set => Volatile.Write(ref _udpAddress, value);
    }

    /// <summary>
    /// True while UDP reaches the user: set by every datagram that decrypts, cleared when the user
    /// tunnels voice (its client found UDP broken).
    /// </summary>
    public bool UdpWorks
    {
        get => _udpWorks;
        set => _udpWorks = value;
    }

    /// <summary>Bucket of the server's binding index this session is filed in while it has no UDP address; -1 when in none. Under the bind lock.</summary>
    public int UnboundBucket { get; set; } = -1;

    public int DecryptFailures { get; set; }

    public long LastResyncRequestTicks { get; set; }

    /// <summary>
    /// Fresh key and nonces for this connection, the client nonce starting from the low byte the
    /// server's binding index chose; returns the full set-up message for the client.
    /// </summary>
    public CryptSetup StartCrypt(byte clientNonceLowByte)
    {
        var key = RandomNumberGenerator.GetBytes(KEY_SIZE);
        var clientNonce = RandomNumberGenerator.GetBytes(KEY_SIZE);
        // The nonce is a little-endian counter: byte 0 is the one each datagram carries in the clear.
        clientNonce[0] = clientNonceLowByte;
        var serverNonce = RandomNumberGenerator.GetBytes(KEY_SIZE);
        // The server's side of the cipher runs the other way round: it encrypts with what the
        // client calls the server nonce and decrypts with the client nonce.
        var crypt = new CryptState();
        crypt.SetKey(key, encryptNonce: serverNonce, decryptNonce: clientNonce);
        lock (_encryptLock)
            lock (_decryptLock)
            {
                _crypt?.Dispose();
                _crypt = crypt;
            }
        return new CryptSetup
        {
            Key = ByteString.CopyFrom(key),
            ClientNonce = ByteString.CopyFrom(clientNonce),
            ServerNonce = ByteString.CopyFrom(serverNonce),
        };
    }

    public bool TryDecrypt(ReadOnlySpan<byte> datagram, Span<byte> plain, out int plainLength)
    {
        plainLength = 0;
        lock (_decryptLock)
        {
            if (_crypt is null || !_crypt.TryDecrypt(datagram, plain))
                return false;
            plainLength = datagram.Length - CryptState.HEADER_SIZE;
            DecryptFailures = 0;
            return true;
        }
    }

    public void NoteDecryptFailure() => DecryptFailures++;

    /// <summary>Encrypts a datagram for this user; returns its length, 0 when no cipher is set up.</summary>
    public int Encrypt(ReadOnlySpan<byte> plain, Span<byte> datagram)
    {
        lock (_encryptLock)
            return _crypt is null || datagram.Length < plain.Length + CryptState.HEADER_SIZE ? 0 : _crypt.Encrypt(plain, datagram);
    }

    /// <summary>Drops the cipher when the connection ends.</summary>
    private void DisposeCrypt()
    {
        lock (_encryptLock)
            lock (_decryptLock)
            {
                _crypt?.Dispose();
                _crypt = null;
            }
    }

    public void SetDecryptNonce(ReadOnlySpan<byte> nonce)
    {
        if (nonce.Length != KEY_SIZE)
            return;
        lock (_decryptLock)
        {
            if (_crypt is not null && _crypt.SetDecryptNonce(nonce))
                _resyncs++;
        }
    }

    public byte[]? EncryptNonce()
    {
        lock (_encryptLock)
            return _crypt?.EncryptNonce;
    }

    public (uint Good, uint Late, uint Lost, uint Resync)? CryptStats()
    {
        lock (_decryptLock)
            return _crypt is null ? null : ((uint)_crypt.Good, (uint)_crypt.Late, (uint)Math.Max(0, _crypt.Lost), (uint)_resyncs);
    }
}
