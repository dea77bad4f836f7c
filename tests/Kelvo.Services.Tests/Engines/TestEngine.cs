namespace Kelvo.Services.Tests.Engines;

/// <summary>The database engines every REST, hub and store test runs against.</summary>
public enum TestEngine
{
    Sqlite,
    Postgres,
}
