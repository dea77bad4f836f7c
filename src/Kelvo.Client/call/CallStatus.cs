namespace Kelvo.Client.Call;

/// <summary>The values of <c>UserCall.status</c>: what a call-signalling message means.</summary>
internal static class CallStatus
{
    /// <summary>Caller: a call is placed.</summary>
    public const uint CALL = 1;

    /// <summary>Caller: gives up before an answer.</summary>
    public const uint CALL_CANCEL = 2;

    /// <summary>Callee: its private channel exists and it is in it; <c>channel_id</c> names the channel.</summary>
    public const uint CALL_YES = 3;

    /// <summary>Callee: declines.</summary>
    public const uint CALL_NO = 4;

    /// <summary>Callee: a call arrived while another one is in progress.</summary>
    public const uint CALL_BUSY = 5;

    /// <summary>Either side: a running call is hung up.</summary>
    public const uint CALL_STOP = 6;

    /// <summary>Sent by no flow of this client; read and ignored when it arrives.</summary>
    public const uint STOP_COMMUNICATION = 7;

    /// <summary>Group creator: a new group's channel and record exist (the groups model handles it).</summary>
    public const uint ADD_TO_GROUP = 100;

    public static string Name(uint status) => status switch
    {
        CALL => "CALL",
        CALL_CANCEL => "CALL_CANCEL",
        CALL_YES => "CALL_YES",
        CALL_NO => "CALL_NO",
        CALL_BUSY => "CALL_BUSY",
        CALL_STOP => "CALL_STOP",
        STOP_COMMUNICATION => "STOP_COMMUNICATION",
        ADD_TO_GROUP => "ADD_TO_GROUP",
        _ => "status " + status,
    };
}
