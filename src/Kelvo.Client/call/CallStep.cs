namespace Kelvo.Client.Call;

/// <summary>Which busy view follows the end of a call the peer could not take.</summary>
internal enum CallBusyView
{
    None,

    /// <summary>The callee is in another call.</summary>
    Busy,

    /// <summary>The callee is offline or has no voice session.</summary>
    NotReachable,
}

/// <summary>
/// What one transition of the call asks of the controller, to be done in this order: one signal to
/// the peer's session, the call's row in the history, the end of the call, the busy view. The
/// session decides; the controller owns the voice client, the history and the screens that carry
/// it out. The default step does nothing.
/// </summary>
internal readonly record struct CallStep
{
    /// <summary>A <see cref="CallStatus"/> to send, 0 for none (no status is 0).</summary>
    public uint Signal { get; init; }

    /// <summary>The session <see cref="Signal"/> goes to; a signal to session 0 is not sent.</summary>
    public uint SignalTo { get; init; }

    /// <summary>The history row to write (<see cref="CallSession.LOG_NOT_REACHABLE"/> …), 0 for none.</summary>
    public int LogResult { get; init; }

    /// <summary>Why the call ends; null when it goes on.</summary>
    public string? EndWhy { get; init; }

    public CallBusyView Busy { get; init; }

    /// <summary>
    /// <c>CALL_YES</c> from our callee: the controller checks the channel it names is this call's
    /// private channel and only then moves into it.
    /// </summary>
    public bool AcceptChannel { get; init; }

    /// <summary>No call was left: only the sounds stop (the busy view closed, or its seconds are over).</summary>
    public bool StopSounds { get; init; }

    /// <summary>Why a signal changed nothing, for the log; null otherwise.</summary>
    public string? Ignored { get; init; }
}
