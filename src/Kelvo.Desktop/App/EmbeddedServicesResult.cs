using Kelvo.Services;

namespace Kelvo.Desktop.App;

/// <summary>
/// How the local services came up. Once the application holds one, the client's deployment
/// settings are final for the run: only then may it fetch its configuration.
/// </summary>
/// <param name="Host">The services this process runs (<see cref="EmbeddedServicesOutcome.Started"/> only); disposing it stops them.</param>
internal sealed record EmbeddedServicesResult(EmbeddedServicesOutcome Outcome, KelvoServicesHost? Host = null)
{
    public static EmbeddedServicesResult NotNeeded { get; } = new(EmbeddedServicesOutcome.NotNeeded);
}
