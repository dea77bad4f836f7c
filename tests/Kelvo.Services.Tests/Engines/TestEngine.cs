namespace Kelvo.Services.Tests.Engines;

/// <summary>The engines the REST, hub and store tests run against.</summary>
public enum TestEngine
{
    Sqlite,
    Postgres,

    /// <summary>PostgreSQL with the hub's backplane and presence in Redis (as several nodes run).</summary>
    PostgresWithRedis,
}
