namespace Kelvo.Wire.Voice;

/// <summary>A voice packet ended before the field being read; the packet is to be dropped.</summary>
public sealed class UdpPacketException(string message) : Exception(message)
{
    public const string OUT_OF_BYTES = "Cannot read any more bytes from Udp Packet";
}
