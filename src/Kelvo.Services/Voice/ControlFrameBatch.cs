namespace Kelvo.Services.Voice;

/// <summary>
/// Several encoded control frames back to back in one array, for a client that is to get them
/// all at once (the server state at log-in): one queue entry and one write instead of one per message.
/// </summary>
internal sealed class ControlFrameBatch
{
    private byte[] _buffer = new byte[4096];
    private int _length;

    /// <summary>Adds a frame that is already encoded (header and body).</summary>
    public void Add(byte[] frame)
    {
        var needed = _length + frame.Length;
        if (needed > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(needed, _buffer.Length * 2));
        frame.CopyTo(_buffer.AsSpan(_length));
        _length = needed;
    }

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();
}
