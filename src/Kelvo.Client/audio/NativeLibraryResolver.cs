using System.Reflection;
using System.Runtime.InteropServices;

namespace Kelvo.Client.Audio;

/// <summary>
/// Maps the audio libraries' logical names to the system's shared objects. An assembly can have
/// only one import resolver, so libopus and libspeexdsp are resolved here together; each binding
/// registers it before its first call.
/// </summary>
internal static class NativeLibraryResolver
{
    /// <summary>libopus, 1.3 interface (Debian libopus0).</summary>
    internal const string OPUS = "opus-1.3";

    /// <summary>libspeexdsp 1.2, floating-point build (Debian libspeexdsp1).</summary>
    internal const string SPEEXDSP = "speexdsp-1";

    private static readonly string[] s_opus = ["libopus.so.0", "libopus.so", "libopus.0.dylib", "opus.dll"];
    private static readonly string[] s_speexDsp = ["libspeexdsp.so.1", "libspeexdsp.so", "libspeexdsp.1.dylib", "libspeexdsp.dll"];
    private static int s_registered;

    internal static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) != 0)
            return;
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(NativeLibraryResolver).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // Another resolver was registered for this assembly; the first call of a binding
            // then reports a library it does not map.
        }
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        var candidates = libraryName switch
        {
            OPUS => s_opus,
            SPEEXDSP => s_speexDsp,
            _ => null,
        };
        if (candidates is null)
            return IntPtr.Zero;
        foreach (var candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var handle))
                return handle;
        }
        return IntPtr.Zero;
    }
}
