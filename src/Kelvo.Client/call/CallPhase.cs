namespace Kelvo.Client.Call;

/// <summary>Where a one-to-one call stands on this side. Exactly one call exists at a time.</summary>
internal enum CallPhase
{
    /// <summary>No call; every call flag, the microphone, the sounds and the call switches are reset.</summary>
    Idle,

    /// <summary>Caller: asking the hub whether the peer is reachable; nothing sent to the peer yet.</summary>
    Checking,

    /// <summary>Caller: <c>CALL</c> sent, waiting for the answer (and, after <c>CALL_YES</c>, for the move into the call's channel).</summary>
    RingingOut,

    /// <summary>Callee: the call rings here.</summary>
    RingingIn,

    /// <summary>Callee: accepted; waiting to be put into the private channel it asked for.</summary>
    Answering,

    /// <summary>Both in the call's private channel; voice flows.</summary>
    Talking,
}
