/*
 * Checks how ControlMessages turns Mumble control records into protobuf bodies and back. Encode
 * and TypeOf give the body and the type id, and Decode needs both to rebuild the record. Decode,
 * TryDecode and DecodeLenient differ in how they treat bad input: the first throws, the second
 * returns false, and the third mends texts that are not UTF-8 but still throws on broken
 * structure. Expected bytes are written out in hex, so a change to a field number or to presence
 * shows up at once.
 */
using Google.Protobuf;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Wire.Tests.Voice;

public class ControlMessagesTests
{
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// A tag is the field number times 8 plus the wire type. In "32027B7D", 0x32 is field 6 with a
    /// length prefix, 02 the length and 7B7D the text "{}". In the Authenticate row, Password = ""
    /// is written as 1200, whereas PortalId = 0 in the row before it leaves nothing on the wire.
    /// </summary>
    public static TheoryData<IMessage, string> EncodedBodies() => new()
    {
        // fields without presence: zeros stay off the wire
        { new UserCall { Status = 0, Data = "" }, "" },
        { new UserCall { Status = 1, Session = 5, Actor = 7, ChannelId = 0, PortalId = 0, Data = "{}" }, "080110051807" + "32027B7D" },
        { new FriendRequest { Status = 2, Message = 0, Actor = 3 }, "08022003" },
        { new Authenticate { Username = "0|an", PortalId = 0 }, "0A04307C616E" },
        { new Authenticate { Username = "u", Password = "", Tokens = { "t" }, Opus = true, PortalId = 3 }, "0A0175" + "1200" + "1A0174" + "2801" + "3003" },
        { new Authenticate { CeltVersions = { 1, 2 } }, "20012002" },
        // required fields are written even when 0 or empty
        { new ChannelRemove { ChannelId = 0 }, "0800" },
        { new TextMessage { Message = "" }, "2A00" },
        // optional fields set to their default are still written (presence)
        { new UserState { Session = 3, Mute = false }, "08033000" },
        // repeated scalars: one tag per element
        { new TextMessage { Actor = 1, Session = { 2, 300 }, Message = "hi" }, "0801" + "1002" + "10AC02" + "2A026869" },
        // negative int32 takes the ten-byte form; float is little-endian fixed32
        { new ChannelState { Position = -1 }, "48FFFFFFFFFFFFFFFFFF01" },
        { new Ping { Timestamp = 10_000_000, UdpPingAvg = 1.0f }, "0880ADE204" + "450000803F" },
        { new MumbleProto.Version { Version_ = MumbleConstants.PROTOCOL_VERSION, Release = "r" }, "0888840412" + "0172" },
    };

    [Theory]
    [MemberData(nameof(EncodedBodies))]
    public void Records_encode_byte_exact_and_decode_back(IMessage message, string hex)
    {
        var body = ControlMessages.Encode(message);
        Assert.Equal(hex, Hex(body));
        // Decoding needs the type id because the body itself does not say which record it holds.
        Assert.Equal(message, ControlMessages.Decode(ControlMessages.TypeOf(message), body));
    }

    [Fact]
    public void Absent_optional_fields_read_as_defaults_without_presence()
    {
        // 08 03 sets field 1, the session, to 3, and 30 01 sets field 6, mute, to true.
        var state = ControlMessages.Decode<UserState>(Bytes("0803 3001"));
        Assert.True(state.HasSession);
        Assert.True(state.Mute);
        // An absent name reads as an empty string and not as null, so HasName is what tells "not
        // sent" from "sent empty".
        Assert.Equal("", state.Name);
        Assert.False(state.HasName);
        Assert.False(state.HasChannelId);
        Assert.Equal(0u, state.ChannelId);

        var crypt = ControlMessages.Decode<CryptSetup>([]);
        Assert.False(crypt.HasKey || crypt.HasClientNonce || crypt.HasServerNonce);

        var acl = ControlMessages.Decode<Acl>(Bytes("0805"));
        // The default of InheritAcls is true, so its value alone does not show that the peer sent
        // it.
        Assert.True(acl.InheritAcls);
        Assert.False(acl.HasInheritAcls);

        var call = ControlMessages.Decode<UserCall>([]);
        Assert.Equal((0u, 0u, ""), (call.Status, call.ChannelId, call.Data));
    }

    [Fact]
    public void Reader_accepts_packed_repeated_scalars()
    {
        // 12 is field 2 with a length prefix, where the unpacked form would use tag 10. The three
        // bytes 02 AC 02 hold the varints 2 and 300, since 0x2C + 2 * 128 = 300. 2A 00 adds the
        // required message, without which the decode would fail.
        var text = ControlMessages.Decode<TextMessage>(Bytes("1203 02AC02" + "2A00"));
        Assert.Equal([2u, 300u], text.Session);
    }

    [Fact]
    public void Unknown_field_numbers_are_skipped_and_not_written_back()
    {
        // field 99 (varint 5) between two known fields
        var state = ControlMessages.Decode<UserState>(Bytes("0803" + "980605" + "1A0161"));
        // The unknown tag 98 06 is 24 + 6 * 128 = 792, which is 99 * 8 with wire type 0. Its value
        // has to be consumed as well, or the name after it would be read from the wrong place.
        Assert.Equal("a", state.Name);
        Assert.Equal("08031A0161", Hex(ControlMessages.Encode(state)));
    }

    [Theory]
    [InlineData(MessageType.UserState, "08")] // varint cut off
    [InlineData(MessageType.UserState, "08FFFFFFFFFFFFFFFFFFFF01")] // varint longer than ten bytes
    [InlineData(MessageType.UserState, "1A05616263")] // string runs past the end
    [InlineData(MessageType.ChannelState, "0B")] // group that never ends
    [InlineData(MessageType.ChannelRemove, "")] // required channel_id missing
    [InlineData(MessageType.TextMessage, "0801")] // required message missing
    [InlineData(MessageType.UserCall, "32")] // length prefix missing
    [InlineData(MessageType.TextMessage, "2A02FF")] // a bad text that also runs past the end
    public void Malformed_bodies_fail_with_a_protocol_error(MessageType type, string hex)
    {
        // Strict and non-throwing decoding must agree on what is malformed, and after a failed
        // TryDecode the out message is null, not a half-filled record.
        Assert.Throws<ControlProtocolException>(() => ControlMessages.Decode(type, Bytes(hex)));
        Assert.False(ControlMessages.TryDecode(type, Bytes(hex), out var message));
        Assert.Null(message);
        // Reading texts leniently mends only texts: a body that does not parse still fails.
        Assert.Throws<ControlProtocolException>(() => ControlMessages.DecodeLenient(type, Bytes(hex), out _));
    }

    /// <summary>
    /// Each row gives the type, the body, a function that prints the fields of interest, and the
    /// text expected from it. U+FFFD takes three bytes in UTF-8 where a bad byte took one, so
    /// mending can change the length of a text and of the record around it; the nested row covers
    /// that case.
    /// </summary>
    public static TheoryData<MessageType, string, Func<IMessage, string>, string> BadTextBodies() => new()
    {
        // "a", a lone continuation byte, "b"; the actor in front stays.
        { MessageType.TextMessage, "0803" + "2A03618062", m => $"{((TextMessage)m).Actor} {((TextMessage)m).Message}", "3 a\uFFFDb" },
        // A two-byte sequence cut short at the end of the text.
        { MessageType.UserCall, "0801" + "320241C3", m => $"{((UserCall)m).Status} {((UserCall)m).Data}", "1 A\uFFFD" },
        // An overlong form of '/', between fields that are copied byte for byte.
        { MessageType.UserState, "0803" + "1A02C0AF" + "2807", m => $"{((UserState)m).Session} {((UserState)m).Name} {((UserState)m).ChannelId}", "3 \uFFFD\uFFFD 7" },
        { MessageType.ChannelState, "0807" + "1A03FFFE41" + "2A03786479", m => $"{((ChannelState)m).Name} {((ChannelState)m).Description}", "\uFFFD\uFFFDA xdy" },
        // A text inside a nested record.
        { MessageType.ACL, "0801" + "1A030A01FF", m => ((Acl)m).Groups.Single().Name, "\uFFFD" },
    };

    [Theory]
    [MemberData(nameof(BadTextBodies))]
    public void Texts_that_are_not_utf8_fail_the_strict_decode_and_read_with_replacement_characters_leniently(
        MessageType type, string hex, Func<IMessage, string> read, string expected)
    {
        // The same bytes must fail here first, which shows that the lenient path is needed for
        // them.
        Assert.Throws<ControlProtocolException>(() => ControlMessages.Decode(type, Bytes(hex)));

        var message = ControlMessages.DecodeLenient(type, Bytes(hex), out var repaired);

        // The flag tells the caller that the texts differ from what was sent.
        Assert.True(repaired);
        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(expected), read(message));
    }

    [Fact]
    public void A_valid_body_decodes_leniently_as_it_does_strictly()
    {
        // C3 A0 is the two-byte form of "à", so the text has three bytes but two characters. Valid
        // text beyond ASCII must not count as repaired.
        var body = Bytes("0801" + "2A03C3A061");
        var message = ControlMessages.DecodeLenient<TextMessage>(body, out var repaired);
        Assert.False(repaired);
        Assert.Equal(ControlMessages.Decode<TextMessage>(body), message);
        Assert.Equal("àa", message.Message);
    }

    [Fact]
    public void Every_catalogue_id_has_its_record_and_others_have_none()
    {
        // Ids 0 to 27 have no gap. Decoding by id and asking TypeOf for the id again checks both
        // mappings against each other, so a record registered under the wrong id fails. SampleBody
        // supplies required fields because an empty body is refused for types that have any.
        for (var id = 0; id <= 27; id++)
        {
            var type = (MessageType)id;
            Assert.True(ControlMessages.IsMessage(type));
            var record = ControlMessages.Decode(type, SampleBody(type));
            Assert.Equal(type, ControlMessages.TypeOf(record));
        }
        // Includes 28, the first id past the catalogue, and two named enum members that have no
        // record.
        foreach (var type in new[] { (MessageType)28, MessageType.ConnectionError, MessageType.Empty, (MessageType)300 })
        {
            Assert.False(ControlMessages.IsMessage(type));
            Assert.Throws<ControlProtocolException>(() => ControlMessages.Decode(type, []));
        }
    }

    [Fact]
    public void A_tunnel_body_is_the_bare_packet()
    {
        // 80 00 read as protobuf would be a tag with field number 0, which is invalid, so this
        // body gets through solely because tunnel bodies skip protobuf parsing.
        var packet = Bytes("80003C01");
        var tunnel = (UDPTunnel)ControlMessages.Decode(MessageType.UDPTunnel, packet);
        Assert.Equal(packet, tunnel.Packet.ToByteArray());
        Assert.Equal(packet, ControlMessages.Encode(tunnel));
        Assert.Empty(((UDPTunnel)ControlMessages.Decode(MessageType.UDPTunnel, [])).Packet);
    }

    [Fact]
    public void Encoding_a_record_without_its_required_field_is_refused()
    {
        // A missing required field on sending is the caller's mistake and gives ArgumentException;
        // the same gap in received bytes gives ControlProtocolException.
        Assert.Throws<ArgumentException>(() => ControlMessages.Encode(new ChannelRemove()));
    }

    // Smallest valid body per type: required fields set where the record has any.
    private static byte[] SampleBody(MessageType type) => type switch
    {
        MessageType.ChannelRemove or MessageType.UserRemove or MessageType.ACL => Bytes("0800"),
        MessageType.TextMessage => Bytes("2A00"),
        MessageType.ContextActionModify => Bytes("0A00"),
        MessageType.ContextAction => Bytes("1A00"),
        MessageType.CodecVersion => Bytes("080010001800"),
        _ => [],
    };
}
