namespace Kelvo.Desktop.Automation;

/// <summary>The state of an application with no controller behind it: always signed out, disconnected and idle.</summary>
internal sealed class SignedOutStateSource : IAutomationStateSource
{
    public static readonly SignedOutStateSource Instance = new();

    private SignedOutStateSource()
    {
    }

    public AutomationState GetAutomationState() => AutomationState.SignedOut;
}
