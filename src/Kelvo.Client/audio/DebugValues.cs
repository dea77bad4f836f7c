namespace Kelvo.Client.Audio;

/// <summary>
/// Debug switches of a voice session client, all off unless configured.
/// <see cref="UseLocalLoopback"/> feeds our own sent voice back into our receive path and plays
/// our own buffer; <see cref="UseSyntheticSource"/> makes the microphone play its testing clip.
/// <see cref="UseRandomUsername"/> and <see cref="EnableEditorIOGraph"/> are carried for
/// configuration compatibility and have no effect.
/// </summary>
public sealed record DebugValues(
    bool UseRandomUsername = false,
    bool UseLocalLoopback = false,
    bool UseSyntheticSource = false,
    bool EnableEditorIOGraph = false);
