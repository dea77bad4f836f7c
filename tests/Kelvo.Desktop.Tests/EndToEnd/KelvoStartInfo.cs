namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>How to start a kelvo child: its profile and screen, the services it uses, and whether it opens the automation channel.</summary>
public sealed record KelvoStartInfo
{
    public string Profile { get; init; } = "e2e";

    /// <summary>--screen NAME; null for the application's default screen.</summary>
    public string? Screen { get; init; }

    /// <summary>The services the child uses; null points it at a closed port (it must need none).</summary>
    public LocalServices? Services { get; init; }

    /// <summary>
    /// No deployment file: the child joins (or starts) its user's local services process, as a
    /// default build does; <see cref="Environment"/> gives their ports and idle time.
    /// </summary>
    public bool UserServices { get; init; }

    /// <summary>Opens the automation channel (--automation) and connects to it.</summary>
    public bool Automation { get; init; } = true;

    /// <summary>The home to run in; null makes one for this child alone. Pass one home to two starts to keep the profile.</summary>
    public KelvoHome? Home { get; init; }

    /// <summary>Where the automation socket goes; null puts it in the child's runtime folder.</summary>
    public string? SocketPath { get; init; }

    /// <summary>
    /// --window-size for the application (not a developer screen, which opens phone-shaped and
    /// keeps its placement): the phone-shaped window by default, which the tests written for the
    /// phone layout expect (or the one KELVO_WINDOW_SIZE names, how docs/screens shows each size);
    /// null leaves the application's own choice (the kept or the default size).
    /// </summary>
    public string? WindowSize { get; init; } = System.Environment.GetEnvironmentVariable("KELVO_WINDOW_SIZE") is { Length: > 0 } size ? size : "450x800";

    /// <summary>More command-line arguments.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>More environment variables (a null value removes one).</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; init; } = new Dictionary<string, string?>();

    /// <summary>How long the child may take to answer on its automation socket.</summary>
    public TimeSpan StartTimeout { get; init; } = TimeSpan.FromSeconds(60);
}
