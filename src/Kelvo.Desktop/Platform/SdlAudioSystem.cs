using Kelvo.Diagnostics;
using static SDL.SDL3;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// Brings up SDL's audio subsystem once per user of it, falling back to SDL's dummy driver when
/// the machine has no usable sound device (no card, no server): Kelvo then runs silent instead
/// of failing. Main thread only.
/// </summary>
internal static class SdlAudioSystem
{
    private static int s_users;

    public static bool IsDummy { get; private set; }

    public static string Driver => SDL_GetCurrentAudioDriver() ?? "";

    public static void Acquire()
    {
        if (s_users++ > 0)
            return;
        if (!SoundServiceLikely())
        {
            // Probing ALSA with no card fills the terminal with library errors before failing.
            Log.Warning("No sound device (no sound card or sound server found); audio uses the dummy driver");
            UseDummy();
            return;
        }
        if (SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO))
        {
            IsDummy = Driver == "dummy";
            return;
        }
        var error = SDL_GetError();
        Log.Warning($"No sound device ({error}); audio falls back to the dummy driver");
        UseDummy();
    }

    /// <summary>The chosen driver could not open a device: continue on the dummy driver.</summary>
    public static void FallBackToDummy(string reason)
    {
        Log.Warning($"No sound device ({reason}); audio falls back to the dummy driver");
        SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO);
        UseDummy();
    }

    public static void Release()
    {
        if (s_users == 0 || --s_users > 0)
            return;
        SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO);
    }

    /// <summary>False only when no driver was chosen and the machine has neither a sound card nor a sound server socket.</summary>
    private static bool SoundServiceLikely()
    {
        if (SDL_GetHint(SDL_HINT_AUDIO_DRIVER) is { Length: > 0 } || Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") is { Length: > 0 })
            return true;
        if (Directory.Exists("/dev/snd") || Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 })
            return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private static void UseDummy()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        if (!SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO))
            throw new InvalidOperationException($"Failed to start SDL audio even on the dummy driver. SDL Error: {SDL_GetError()}");
        IsDummy = true;
    }
}
