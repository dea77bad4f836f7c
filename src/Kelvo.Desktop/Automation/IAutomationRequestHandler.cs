namespace Kelvo.Desktop.Automation;

/// <summary>Carries out the automation channel's requests; called on a socket thread, one request at a time per client.</summary>
internal interface IAutomationRequestHandler
{
    /// <summary>
    /// The answer line to <paramref name="request"/>. When <paramref name="cancellationToken"/> is
    /// cancelled (time-out, closing) the handler gives up at once with an
    /// <see cref="OperationCanceledException"/>, and a request not yet started then never runs.
    /// </summary>
    Task<string> HandleAsync(AutomationRequest request, CancellationToken cancellationToken);
}
