namespace Kelvo.Client.Call;

/// <summary>The names the automation channel reports for each <see cref="CallPhase"/>.</summary>
internal static class CallPhaseNames
{
    public static string Of(CallPhase phase) => phase switch
    {
        CallPhase.Checking => "checking",
        CallPhase.RingingOut => "ringing-out",
        CallPhase.RingingIn => "ringing-in",
        CallPhase.Answering => "answering",
        CallPhase.Talking => "talking",
        _ => "idle",
    };
}
