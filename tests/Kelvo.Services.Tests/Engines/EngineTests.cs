namespace Kelvo.Services.Tests.Engines;

/// <summary>
/// Base of the test classes that run once per database engine: each such class is abstract, with
/// one sealed subclass per engine ("…OnSqlite", "…OnPostgres"), and starts its services through
/// <see cref="StartAsync"/> so that they run on that engine.
/// </summary>
public abstract class EngineTests(TestEngine engine)
{
    protected TestEngine Engine { get; } = engine;

    internal Task<ServicesFixture> StartAsync(Action<KelvoServicesOptions>? configure = null, string? directory = null) =>
        ServicesFixture.StartAsync(configure, directory, Engine);
}
