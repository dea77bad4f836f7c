using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Desktop.Tests;

/// <summary>
/// Takes SDL's own log lines instead of standard error while it is alive, for tests that provoke
/// them on purpose. The output function is process-wide: use it in the SDL collection only.
/// </summary>
internal sealed unsafe class SdlLogCapture : IDisposable
{
    private static readonly object s_linesLock = new();
    private static readonly List<string> s_lines = [];

    public SdlLogCapture()
    {
        lock (s_linesLock)
            s_lines.Clear();
        SDL_SetLogOutputFunction(&Write, IntPtr.Zero);
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (s_linesLock)
                return s_lines.ToArray();
        }
    }

    public void Dispose() => SDL_SetLogOutputFunction(SDL_GetDefaultLogOutputFunction(), IntPtr.Zero);

    // Called by SDL on the thread that logs; an exception escaping it would end the process.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(IntPtr userData, int category, SDL_LogPriority priority, byte* message)
    {
        try
        {
            var text = Marshal.PtrToStringUTF8((IntPtr)message) ?? "";
            lock (s_linesLock)
                s_lines.Add($"{priority}: {text}");
        }
        catch
        {
        }
    }
}
