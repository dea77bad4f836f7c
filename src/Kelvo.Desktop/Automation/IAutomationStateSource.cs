namespace Kelvo.Desktop.Automation;

/// <summary>
/// The application's answer to the automation channel's "state" request. The application
/// registers one on <c>DesktopApp.AutomationState</c>; it is asked on the main thread, once per
/// request, so it may read the controller directly.
/// </summary>
internal interface IAutomationStateSource
{
    AutomationState GetAutomationState();
}
