/*
 * Feeds randomly damaged input to the control-message, voice-packet, varint and decryption code,
 * and fails when anything escapes beyond the refusals each one is allowed. Each test builds valid
 * or random seeds, passes them through Mutations and hands each result to the parsers. The random
 * generators have fixed seeds, so a failing input comes back on the next run as long as the order
 * of random calls stays the same.
 */
using Google.Protobuf;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Wire.Tests.Voice;

/// <summary>Hostile input of every shape: the parsers answer with a drop, never another exception.</summary>
public class ParserTotalityTests
{
    private static IEnumerable<byte[]> Mutations(Random random, byte[] seed, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Next excludes its upper bound: random runs are 0 to 63 bytes long, and the + 1 lets
            // a cut keep the whole seed as well as nothing.
            var bytes = random.Next(3) switch
            {
                0 => RandomBytes(random, random.Next(0, 64)),
                1 => seed[..random.Next(0, seed.Length + 1)], // truncated
                _ => Flip(random, seed),
            };
            yield return bytes;
        }
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Flip(Random random, byte[] seed)
    {
        // The seed is reused for later mutations, so the change goes into a copy; otherwise damage
        // would pile up. The new byte may equal the old one.
        var bytes = (byte[])seed.Clone();
        if (bytes.Length > 0)
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        return bytes;
    }

    [Fact]
    public void Control_bodies_decode_or_fail_with_a_protocol_error_only()
    {
        var random = new Random(11);
        var seeds = new IMessage[]
        {
            new UserState { Session = 1, Name = "0|ann", ChannelId = 4, Texture = ByteString.CopyFrom(new byte[40]) },
            new ChannelState { ChannelId = 2, Name = "room", Links = { 1, 2, 3 }, Position = -7 },
            new Acl { ChannelId = 1, Groups = { new Acl.Types.ChanGroup { Name = "g", Add = { 1 } } } },
            new UserCall { Status = 3, Session = 9, Data = "{\"a\":1}" },
            new Authenticate { Username = "u", Tokens = { "t" }, Opus = true, PortalId = 2 },
            new UserStats { Session = 1, FromClient = new UserStats.Types.Stats { Good = 3 }, Version = new MumbleProto.Version { Release = "x" } },
        };
        foreach (var seed in seeds)
        {
            var body = ControlMessages.Encode(seed);
            foreach (var bytes in Mutations(random, body, 1000))
            {
                // Each body is decoded under every id from 0 to 28, not just its own, so
                // well-formed bytes of one message also reach the parsers of the others.
                for (var id = 0; id <= 28; id++)
                {
                    var type = (MessageType)id;
                    try
                    {
                        ControlMessages.Decode(type, bytes);
                    }
                    catch (ControlProtocolException)
                    {
                    }

                    try
                    {
                        ControlMessages.DecodeLenient(type, bytes, out _);
                    }
                    catch (ControlProtocolException)
                    {
                    }
                }
            }
        }
    }

    [Fact]
    public void Voice_packets_and_varints_never_throw()
    {
        var random = new Random(12);
        // Sequence 1 << 20 and session 70000 both exceed 16383 and so take three-byte varints,
        // which lets cuts and changed bytes land inside a number.
        var seed = VoicePacket.CreateOpus(1 << 20, RandomBytes(random, 30), true, session: 70000);
        foreach (var bytes in Mutations(random, seed, 20000))
        {
            // Results are ignored because a mutation may still be valid; only an exception fails
            // the test.
            VoicePacket.TryReadOpus(bytes, hasSession: true, out _, out _);
            VoicePacket.TryReadOpus(bytes, hasSession: false, out _, out _);
            VoicePacket.TryReadPing(bytes, out _);
            Var64.TryRead(bytes, out _, out _);
        }
    }

    [Fact]
    public void Random_datagrams_are_rejected_without_touching_the_cipher_state()
    {
        var random = new Random(13);
        using var client = new CryptState();
        var nonce = RandomBytes(random, 16);
        client.SetKey(RandomBytes(random, 16), RandomBytes(random, 16), nonce);
        var plain = new byte[2048];
        foreach (var bytes in Mutations(random, RandomBytes(random, 80), 20000))
        {
            Assert.False(client.TryDecrypt(bytes, plain));
        }
        // A refused datagram must leave the nonce and all three counters as they were, or junk
        // could put the session out of step with its peer.
        Assert.Equal(nonce, client.DecryptNonce);
        Assert.Equal((0, 0, 0), (client.Good, client.Late, client.Lost));
    }
}
