using Google.Protobuf;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Client.Voice;

/// <summary>
/// The reader side of the control channel: one thread per connection that decodes every frame and
/// hands it to the session client, and the answers to the server's <c>CryptSetup</c> messages.
/// Handlers run on this thread; whatever they do for the main thread they queue.
/// </summary>
public sealed partial class MumbleTcpConnection
{
    // Reader thread only. The frame reader does no buffering of its own, so reading a body
    // straight from the stream after its length keeps the two in step.
    private readonly byte[] _tunnelBuffer = new byte[VoicePacket.MAX_OPUS_PACKET_LENGTH];

    private int _pingsReceived;

    /// <summary>The server's <c>Ping</c> frames read so far (its answers to ours); for diagnostics and tests.</summary>
    public int PingsReceived => Volatile.Read(ref _pingsReceived);

    private void StartPingTimer()
    {
        var interval = _settings.PingIntervalMs;
        _tcpTimer = new Timer(_ => SendPing(), null, interval, interval);
        // Close may have run while the handshake finished; it could not stop a timer not yet made.
        if (IsClosed)
        {
            _tcpTimer.Dispose();
            return;
        }

        _readerThread = new Thread(ProcessTcpData) { IsBackground = true, Name = "voice-control-reader" };
        _readerThread.Start();
    }

    private void ProcessTcpData()
    {
        if (IsClosed)
            return;
        var reader = new ControlFrameReader(_ssl!);
        try
        {
            while (!IsClosed)
            {
                var type = reader.ReadType();
                if (!HandleFrame(reader, type))
                    return;
            }
        }
        catch (EndOfStreamException e)
        {
            MarkClosed(VoiceConnectFailure.ClosedByServer, "the server closed the connection");
            if (!WasClosedLocally())
            {
                // Only a server that said so ends us for another device; any other end of the
                // stream is a lost connection, which the reconnect banner stands for.
                if (Volatile.Read(ref _signedInElsewhere))
                    _mumbleClient.NotifyOnOtherDevice();
                Log.Warning("EOS Exception: " + e.Message);
            }

            _mumbleClient.OnDisconnect();
        }
        catch (Exception) when (WasClosedLocally())
        {
            // Close() pulled the stream from under the blocked read: not an error.
            _mumbleClient.OnDisconnect();
        }
        catch (Exception e)
        {
            // One notice: a broken frame ends one connection and asks for one reconnect.
            MarkClosed(VoiceConnectFailure.ConnectionError, e.Message);
            Log.Error("Unhandled error: " + e.Message);
            _mumbleClient.OnDisconnect();
        }
    }

    /// <summary>Waits until the reader has left its loop, with every notice of its end raised; for tests.</summary>
    internal bool WaitForReaderToEnd(TimeSpan timeout) => _readerThread is not { } reader || reader.Join(timeout);

    private bool WasClosedLocally() => Volatile.Read(ref _closedLocally);

    // Reader thread: the server removed our own session because the account signed in elsewhere.
    private bool _signedInElsewhere;

    /// <summary>
    /// The reader's error path: the connection is over. The socket is closed too, so that
    /// <see cref="IsConnected"/> turns false and the disconnect notice leads to a reconnect; a
    /// socket whose peer has gone still reports itself connected until it is closed.
    /// </summary>
    private void MarkClosed(VoiceConnectFailure failure, string text)
    {
        if (WasClosedLocally())
            return;
        Volatile.Write(ref _closed, 1);
        SetFailure(failure, text);
        Shutdown();
    }

    /// <summary>Handles one frame whose type is read; false when reading must stop (Reject).</summary>
    private bool HandleFrame(ControlFrameReader ssl, MessageType type)
    {
        switch (type)
        {
            case MessageType.Version:
            {
                var version = ReadBody<MumbleProto.Version>(ssl, type);
                _mumbleClient.RemoteVersion = version;
                Log.Info("Server version: " + version.Release);
                SendMessage(MessageType.Authenticate, new Authenticate
                {
                    Username = _username,
                    Password = _password,
                    Tokens = { _token },
                    PortalId = _mumbleClient.Events.GetPortalId(),
                    Opus = true,
                });
                break;
            }

            case MessageType.UDPTunnel:
            {
                var length = ssl.ReadLength(type);
                if (length > _tunnelBuffer.Length)
                {
                    // Longer than any voice packet can be: not voice, and not worth a buffer.
                    ssl.SkipBody(length);
                    Log.Error("Dropped voice packet: " + length + " bytes is longer than any voice packet");
                    break;
                }

                // Read into a buffer of ours: tunnelled voice costs only the payload it files.
                _ssl!.ReadExactly(_tunnelBuffer, 0, length);
                _udpConnection?.UnpackOpusVoicePacket(_tunnelBuffer.AsSpan(0, length));
                break;
            }

            case MessageType.Ping:
                NotePingAnswer(ReadBody<Ping>(ssl, type));
                Interlocked.Increment(ref _pingsReceived);
                break;

            case MessageType.Reject:
            {
                var reject = ReadBody<Reject>(ssl, type);
                _validConnection = false;
                RejectMessage = reject;
                SetFailure(VoiceConnectFailure.Rejected, reject.Reason);
                Log.Error("Mumble server reject: " + reject.Reason);
                return false;
            }

            case MessageType.ServerSync:
            {
                var sync = ReadBody<ServerSync>(ssl, type);
                _mumbleClient.SetServerSync(sync);
                Log.Info("Server Sync Session= " + sync.Session);
                _mumbleClient.ConnectionSetupFinished = true;
                if (_mumbleClient.OurUserState is { UserId: 0 })
                    _mumbleClient.Register(sync.Session);
                break;
            }

            case MessageType.ChannelRemove:
                _mumbleClient.RemoveChannel(ReadBody<ChannelRemove>(ssl, type).ChannelId);
                break;

            case MessageType.ChannelState:
                _mumbleClient.AddChannel(ReadBody<ChannelState>(ssl, type));
                break;

            case MessageType.UserRemove:
                var removed = ReadBody<UserRemove>(ssl, type);
                if (removed.Session == _mumbleClient.GetOurSession() && removed.Reason == MumbleConstants.SIGNED_IN_ELSEWHERE_REASON)
                    Volatile.Write(ref _signedInElsewhere, true);
                _mumbleClient.RemoveUser(removed.Session);
                break;

            case MessageType.UserState:
            {
                var user = ReadBody<UserState>(ssl, type);
                Log.Info("Name: " + user.Name + ",Session: " + user.Session + ",Channel: " + user.ChannelId + ",ID: " + user.UserId);
                _mumbleClient.AddUser(user);
                break;
            }

            case MessageType.TextMessage:
            {
                var text = ReadBody<TextMessage>(ssl, type);
                Log.Info("Text message = " + text.Message);
                Log.Info("Text actor = " + text.Actor);
                _mumbleClient.ReceiveTextMessage(text);
                break;
            }

            case MessageType.PermissionDenied:
            {
                var denied = ReadBody<PermissionDenied>(ssl, type);
                Log.Info("Permission denied with fields Name: " + denied.Name + ", Type: " + DenyTypeName(denied.Type) + ", Reason: " + denied.Reason);
                _mumbleClient.OnPermissionDenied(denied);
                break;
            }

            case MessageType.CryptSetup:
                ProcessCryptSetup(ReadBody<CryptSetup>(ssl, type));
                break;

            case MessageType.PermissionQuery:
                _mumbleClient.PermissionQuery = ReadBody<PermissionQuery>(ssl, type);
                break;

            case MessageType.CodecVersion:
                _mumbleClient.CodecVersion = ReadBody<CodecVersion>(ssl, type);
                break;

            case MessageType.ServerConfig:
                _mumbleClient.ServerConfig = ReadBody<ServerConfig>(ssl, type);
                Log.Info("Mumble is Connected!");
                _validConnection = true;
                break;

            case MessageType.SuggestConfig:
                ReadBody<SuggestConfig>(ssl, type);
                break;

            case MessageType.UserCall:
            {
                var call = ReadBody<UserCall>(ssl, type);
                _mumbleClient.CallResponse(call);
                Log.Info("Call message from: " + call.Actor);
                break;
            }

            default:
                ssl.SkipBody(ssl.ReadLength(type));
                Log.Info("Message type " + MessageTypeName(type) + " not implemented");
                break;
        }

        return true;
    }

    internal static string MessageTypeName(MessageType type) =>
        Enum.IsDefined(type) ? type.ToString() : ((ushort)type).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The log name of a deny type: the record's member name, except that the schema's "H9K" logs
    /// as "H9k"; a number the schema does not name logs as the number.
    /// </summary>
    internal static string DenyTypeName(PermissionDenied.Types.DenyType type) => type switch
    {
        PermissionDenied.Types.DenyType.H9K => "H9k",
        _ when Enum.IsDefined(type) => type.ToString(),
        _ => ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Reads and decodes one body. A text that the server relays with bytes that are not UTF-8 (a
    /// name, a message, call data from another client) is read with replacement characters: one
    /// such field is no reason to drop the whole control channel. Any other fault still is.
    /// </summary>
    private static T ReadBody<T>(ControlFrameReader reader, MessageType type)
        where T : IMessage<T>, new()
    {
        var message = ControlMessages.DecodeLenient<T>(reader.ReadBody(type), out var repaired);
        if (repaired)
            Log.Warning("Message type " + MessageTypeName(type) + " carried text that is not UTF-8; read with replacement characters");
        return message;
    }

    private void ProcessCryptSetup(CryptSetup setup)
    {
        if (setup.HasKey && setup.HasClientNonce && setup.HasServerNonce)
        {
            _mumbleClient.CryptSetup = setup;
            SendMessage(MessageType.CryptSetup, new CryptSetup { ClientNonce = setup.ClientNonce });
            _mumbleClient.ConnectUdp();
        }
        else if (setup.HasServerNonce)
        {
            _updateOcbServerNonce(setup.ServerNonce.ToByteArray());
        }
        else
        {
            var reply = new CryptSetup();
            var nonce = _udpConnection?.GetLatestClientNonce();
            if (nonce is not null)
                reply.ClientNonce = ByteString.CopyFrom(nonce);
            SendMessage(MessageType.CryptSetup, reply);
        }
    }
}
