using System.Text.Json;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// Where a profile's window was when it last closed: its restored position and size and whether
/// it was maximised, kept in the profile's folder so the next start opens it the same way. A
/// missing or damaged file means the default placement.
/// </summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Maximized)
{
    public const string FILE_NAME = "window.json";

    /// <summary>A size outside these bounds is not a window anyone left: the default instead.</summary>
    private const int MIN_SIDE = 200;
    private const int MAX_SIDE = 16384;

    public static WindowPlacement? Load(string profileDirectory)
    {
        var path = Path.Combine(profileDirectory, FILE_NAME);
        try
        {
            if (AtomicFile.ReadAllText(path) is not { } text)
                return null;
            var placement = JsonSerializer.Deserialize<WindowPlacement>(text);
            if (placement is null || placement.Width is < MIN_SIDE or > MAX_SIDE || placement.Height is < MIN_SIDE or > MAX_SIDE
                || Math.Abs(placement.X) > MAX_SIDE * 4 || Math.Abs(placement.Y) > MAX_SIDE * 4)
            {
                Log.Warning("Window placement in " + path + " is out of bounds: the default placement is used");
                return null;
            }
            return placement;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("Window placement unreadable (" + e.Message + "): the default placement is used");
            return null;
        }
    }

    public void Save(string profileDirectory)
    {
        try
        {
            AtomicFile.WriteAllText(Path.Combine(profileDirectory, FILE_NAME), JsonSerializer.Serialize(this));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start opens at the default place: nothing else is lost.
            Log.Warning("Window placement not saved: " + e.Message);
        }
    }
}
