using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Kelvo.Services.Voice;

/// <summary>
/// The IP address of a client as a plain value (IPv4 as IPv4-mapped IPv6), read straight from a
/// received socket address so that the relay finds the sessions of a host without allocating.
/// </summary>
internal readonly record struct HostKey(ulong High, ulong Low)
{
    private const ulong MAPPED_V4_HIGH = 0;
    private const ulong MAPPED_V4_LOW_PREFIX = 0xFFFFUL << 32;

    public static HostKey From(IPAddress address)
    {
        if (address.AddressFamily == AddressFamily.InterNetwork)
            return OfV4(address.GetAddressBytes());
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        return new HostKey(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));
    }

    /// <summary>The host of a received address (sockaddr_in or sockaddr_in6 as the OS gave it); null for another family.</summary>
    public static HostKey? From(SocketAddress address)
    {
        var buffer = address.Buffer.Span;
        switch (address.Family)
        {
            case AddressFamily.InterNetwork when address.Size >= 8:
                return OfV4(buffer.Slice(4, 4));
            case AddressFamily.InterNetworkV6 when address.Size >= 24:
                return new HostKey(BinaryPrimitives.ReadUInt64BigEndian(buffer[8..]), BinaryPrimitives.ReadUInt64BigEndian(buffer[16..]));
            default:
                return null;
        }
    }

    private static HostKey OfV4(ReadOnlySpan<byte> v4) =>
        new(MAPPED_V4_HIGH, MAPPED_V4_LOW_PREFIX | BinaryPrimitives.ReadUInt32BigEndian(v4));
}
