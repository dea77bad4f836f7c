namespace Kelvo.Desktop.Automation;

/// <summary>A request the automation channel does not carry out; its message is the answer's "error".</summary>
internal sealed class AutomationRefusedException(string message) : Exception(message);
