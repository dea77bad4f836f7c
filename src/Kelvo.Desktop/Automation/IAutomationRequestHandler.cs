namespace Kelvo.Desktop.Automation;

/// <summary>Carries out the automation channel's requests; called on a socket thread, one request at a time per client.</summary>
internal interface IAutomationRequestHandler
{
    /// <summary>
    /// The answer line to <paramref name="request"/>. Cancelled when the channel stops waiting
    /// (time-out, closing); a request not yet started then never runs.
    /// </summary>
    Task<string> HandleAsync(AutomationRequest request, CancellationToken cancellationToken);
}
