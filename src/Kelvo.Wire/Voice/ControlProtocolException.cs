namespace Kelvo.Wire.Voice;

/// <summary>
/// The peer broke the control-channel framing or sent a body that is not a valid encoding.
/// Readers end the connection on it; it never stands for a local bug.
/// </summary>
public sealed class ControlProtocolException : Exception
{
    public ControlProtocolException(string message)
        : base(message)
    {
    }

    public ControlProtocolException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
