namespace Kelvo.Desktop.App;

/// <summary>
/// How the local services came up. Once the application holds one, the client's deployment
/// settings are final for the run: only then may it fetch its configuration.
/// </summary>
/// <param name="Lease">This window's hold on the user's services (<see cref="EmbeddedServicesOutcome.Started"/> only); disposing it lets go of them.</param>
internal sealed record EmbeddedServicesResult(EmbeddedServicesOutcome Outcome, IDisposable? Lease = null)
{
    public static EmbeddedServicesResult NotNeeded { get; } = new(EmbeddedServicesOutcome.NotNeeded);
}
