using System.Buffers;
using System.Buffers.Binary;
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
internal sealed partial class MumbleTcpConnection
{
    // Bodies are read into pooled arrays; a skipped frame is drained through this much at a time.
    private const int SKIP_CHUNK_BYTES = 4096;

    private readonly byte[] _headerBuffer = new byte[6];

    private void StartPingTimer()
    {
        var interval = _settings.PingIntervalMs;
        _tcpTimer = new Timer(_ => SendPing(), null, interval, interval);
        _readerThread = new Thread(ProcessTcpData) { IsBackground = true, Name = "voice-control-reader" };
        _readerThread.Start();
    }

    private void ProcessTcpData()
    {
        if (IsClosed)
            return;
        var ssl = _ssl!;
        try
        {
            while (!IsClosed)
            {
                ssl.ReadExactly(_headerBuffer, 0, 2);
                var type = (MessageType)BinaryPrimitives.ReadUInt16BigEndian(_headerBuffer);
                if (!HandleFrame(ssl, type))
                    return;
            }
        }
        catch (EndOfStreamException e)
        {
            MarkClosed(VoiceConnectFailure.ClosedByServer, "the server closed the connection");
            if (!WasClosedLocally())
            {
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
            MarkClosed(VoiceConnectFailure.ConnectionError, e.Message);
            _mumbleClient.OnDisconnect();
            Log.Error("Unhandled error: " + e.Message);
            _mumbleClient.OnDisconnect();
        }
    }

    private bool WasClosedLocally() => Volatile.Read(ref _closedLocally);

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
    private bool HandleFrame(Stream ssl, MessageType type)
    {
        switch (type)
        {
            case MessageType.Version:
            {
                var version = ReadBody(ssl, MumbleProto.Version.Parser);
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
                var length = ReadLength(ssl);
                var packet = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
                try
                {
                    ssl.ReadExactly(packet, 0, length);
                    if (_udpConnection is not null)
                        _udpConnection.UnpackOpusVoicePacket(packet.AsSpan(0, length));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(packet);
                }

                break;
            }

            case MessageType.Ping:
                ReadBody(ssl, Ping.Parser);
                break;

            case MessageType.Reject:
            {
                var reject = ReadBody(ssl, Reject.Parser);
                _validConnection = false;
                RejectMessage = reject;
                SetFailure(VoiceConnectFailure.Rejected, reject.Reason);
                Log.Error("Mumble server reject: " + reject.Reason);
                return false;
            }

            case MessageType.ServerSync:
            {
                var sync = ReadBody(ssl, ServerSync.Parser);
                _mumbleClient.SetServerSync(sync);
                Log.Info("Server Sync Session= " + sync.Session);
                _mumbleClient.ConnectionSetupFinished = true;
                if (_mumbleClient.OurUserState is { UserId: 0 })
                    _mumbleClient.Register(sync.Session);
                break;
            }

            case MessageType.ChannelRemove:
                _mumbleClient.RemoveChannel(ReadBody(ssl, ChannelRemove.Parser).ChannelId);
                break;

            case MessageType.ChannelState:
                _mumbleClient.AddChannel(ReadBody(ssl, ChannelState.Parser));
                break;

            case MessageType.UserRemove:
                _mumbleClient.RemoveUser(ReadBody(ssl, UserRemove.Parser).Session);
                break;

            case MessageType.UserState:
            {
                var user = ReadBody(ssl, UserState.Parser);
                Log.Info("Name: " + user.Name + ",Session: " + user.Session + ",Channel: " + user.ChannelId + ",ID: " + user.UserId);
                _mumbleClient.AddUser(user);
                break;
            }

            case MessageType.TextMessage:
            {
                var text = ReadBody(ssl, TextMessage.Parser);
                Log.Info("Text message = " + text.Message);
                Log.Info("Text actor = " + text.Actor);
                _mumbleClient.ReceiveTextMessage(text);
                break;
            }

            case MessageType.PermissionDenied:
            {
                var denied = ReadBody(ssl, PermissionDenied.Parser);
                Log.Info("Permission denied with fields Name: " + denied.Name + ", Type: " + denied.Type + ", Reason: " + denied.Reason);
                _mumbleClient.OnPermissionDenied(denied);
                break;
            }

            case MessageType.CryptSetup:
                ProcessCryptSetup(ReadBody(ssl, CryptSetup.Parser));
                break;

            case MessageType.PermissionQuery:
                _mumbleClient.PermissionQuery = ReadBody(ssl, PermissionQuery.Parser);
                break;

            case MessageType.CodecVersion:
                _mumbleClient.CodecVersion = ReadBody(ssl, CodecVersion.Parser);
                break;

            case MessageType.ServerConfig:
                _mumbleClient.ServerConfig = ReadBody(ssl, ServerConfig.Parser);
                Log.Info("Mumble is Connected!");
                _validConnection = true;
                break;

            case MessageType.SuggestConfig:
                ReadBody(ssl, SuggestConfig.Parser);
                break;

            case MessageType.UserCall:
            {
                var call = ReadBody(ssl, UserCall.Parser);
                _mumbleClient.CallResponse(call);
                Log.Info("Call message from: " + call.Actor);
                break;
            }

            default:
                SkipBody(ssl, ReadLength(ssl));
                Log.Info("Message type " + MessageTypeName(type) + " not implemented");
                break;
        }

        return true;
    }

    internal static string MessageTypeName(MessageType type) =>
        Enum.IsDefined(type) ? type.ToString() : ((ushort)type).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private int ReadLength(Stream ssl)
    {
        ssl.ReadExactly(_headerBuffer, 2, 4);
        var length = BinaryPrimitives.ReadInt32BigEndian(_headerBuffer.AsSpan(2));
        if (length < 0 || length > MumbleFrame.MaxBodyLength)
            throw new InvalidDataException($"Control frame length {length} is outside 0..{MumbleFrame.MaxBodyLength}");
        return length;
    }

    private T ReadBody<T>(Stream ssl, MessageParser<T> parser) where T : IMessage<T>
    {
        var length = ReadLength(ssl);
        var body = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
        try
        {
            ssl.ReadExactly(body, 0, length);
            return parser.ParseFrom(body, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(body);
        }
    }

    private static void SkipBody(Stream ssl, int length)
    {
        Span<byte> scratch = stackalloc byte[SKIP_CHUNK_BYTES];
        while (length > 0)
        {
            var chunk = Math.Min(length, scratch.Length);
            ssl.ReadExactly(scratch[..chunk]);
            length -= chunk;
        }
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
