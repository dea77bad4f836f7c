/*
 * Checks the stored window placement from both ends: a full run that resizes, ends and starts
 * again with the same home and profile, and direct loads of records that cannot be used. Both go
 * through the placement file in the profile's directory.
 */
using System.Text.Json;
using Kelvo.Desktop.Platform;
using Kelvo.Desktop.Tests.EndToEnd;

namespace Kelvo.Desktop.Tests.Desktop;

/// <summary>A profile's window opens where and as large as it was left, and a damaged record of that never stops the start.</summary>
public sealed class WindowPlacementTests
{
    [Fact]
    public void The_next_start_of_a_profile_opens_its_window_at_the_size_it_was_left_at()
    {
        using var home = new KelvoHome();
        using (var first = KelvoProcess.Start(new KelvoStartInfo { Profile = "placed", Home = home, Screen = "demo" }))
        {
            first.Request("""{"cmd":"resize","width":700,"height":520}""");
            // Waits for the new size to be reported, so the run does not end with the old one.
            first.WaitUntil(() => Size(first) == (700, 520), "the window resized");
        }
        // Read only after the block above has disposed the first process.
        var saved = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(Path.Combine(home.ProfileDirectory("placed"), WindowPlacement.FILE_NAME)));
        Assert.Equal((700, 520, false), (saved!.Width, saved.Height, saved.Maximized));

        using var again = KelvoProcess.Start(new KelvoStartInfo { Profile = "placed", Home = home, Screen = "demo" });
        again.WaitUntil(() => Size(again) == (700, 520), "the window at the size it was left at");
    }

    /// <summary>
    /// One case per kind of damage: text that does not parse, a 5 by 5 window, and a position far
    /// off to the right. Load answers each with null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"X":0,"Y":0,"Width":5,"Height":5,"Maximized":false}""")]
    [InlineData("""{"X":99999999,"Y":0,"Width":800,"Height":600,"Maximized":false}""")]
    public void A_damaged_or_impossible_placement_is_the_default_one(string stored)
    {
        var directory = Directory.CreateTempSubdirectory("kelvo-placement-");
        try
        {
            File.WriteAllText(Path.Combine(directory.FullName, WindowPlacement.FILE_NAME), stored);
            Assert.Null(WindowPlacement.Load(directory.FullName));
        }
        finally
        {
            directory.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Takes the Demo element's rectangle as the window's size, rounded so that 699.6 counts as
    /// 700.
    /// </summary>
    private static (int, int) Size(KelvoProcess kelvo)
    {
        var rect = kelvo.Request("""{"cmd":"rect","path":"Demo"}""");
        return ((int)Math.Round(rect.GetProperty("width").GetDouble()), (int)Math.Round(rect.GetProperty("height").GetDouble()));
    }
}
