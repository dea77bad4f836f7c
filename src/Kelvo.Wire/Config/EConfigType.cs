namespace Kelvo.Wire.Config;

/// <summary>Where the client's configuration comes from; a deployment setting.</summary>
public enum EConfigType
{
    /// <summary>Built-in development values; nothing is fetched.</summary>
    Alpha = 0,

    /// <summary>The encrypted document of the configuration endpoint.</summary>
    Real = 1,
}
