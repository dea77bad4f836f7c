/*
 * Reads the client's and services' source files as text and checks their using lines against a
 * table of allowed namespaces. For each row the test walks the project's folder, picks the files
 * whose namespace is the row's own, and collects every using of the same project that the row does
 * not list. Nothing is compiled or loaded, so the sources must lie under the repository root that
 * RepositoryRoot finds.
 */
using System.Text.RegularExpressions;

namespace Kelvo.Client.Tests;

/// <summary>
/// The client's folders use only the folders before them (docs/ARCHITECTURE.md), and the
/// services' hub and store never reach into the REST service: a using that breaks the order
/// brings a cycle back.
/// </summary>
public sealed partial class FolderDependencyTests
{
    // Namespace → the namespaces of this project it may use.
    public static TheoryData<string, string, string[]> Rules => new()
    {
        { "Kelvo.Client", "Platform", [] },
        { "Kelvo.Client", "View", ["Platform"] },
        { "Kelvo.Client", "Text", ["Platform", "View"] },
        { "Kelvo.Client", "Audio", ["Platform", "View", "Text", "Audio.Filters", "Audio.Headless", "Audio.Processing"] },
        { "Kelvo.Client", "Voice", ["Platform", "View", "Text", "Audio"] },
        { "Kelvo.Client", "Server", ["Platform", "View", "Text", "Audio", "Voice", "Server.Base"] },
        { "Kelvo.Client", "Call", ["Platform", "Text", "Server"] },
        { "Kelvo.Client", "Chat", ["Platform", "Text", "Server"] },
        { "Kelvo.Client", "SignIn", ["Platform", "Text", "Server"] },
        { "Kelvo.Client", "Contacts", ["Platform", "Text", "Server"] },
        { "Kelvo.Services", "Common", [] },
        { "Kelvo.Services", "Hub", ["Common", "Store"] },
        { "Kelvo.Services", "Store", ["Common"] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_folder_uses_only_the_folders_before_it(string project, string space, string[] allowed)
    {
        var prefix = project + ".";
        var offending = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "src", project), "*.cs", SearchOption.AllDirectories))
        {
            // Build output also holds .cs files, which are not part of the folder order.
            if (file.Contains("/obj/", StringComparison.Ordinal) || file.Contains("/bin/", StringComparison.Ordinal))
                continue;
            var text = File.ReadAllText(file);
            var own = NamespaceLine().Match(text);
            // The whole namespace must match: a file in Kelvo.Client.Audio.Filters is not judged
            // by the Audio row.
            if (!own.Success || own.Groups[1].Value != prefix + space)
                continue;
            foreach (Match used in UsingLine().Matches(text))
            {
                var name = used.Groups[1].Value;
                if (!name.StartsWith(prefix, StringComparison.Ordinal))
                    continue;
                // Kelvo.Client.Audio.Headless becomes Audio.Headless and is compared as a whole,
                // so a row that allows Audio does not thereby allow Audio.Headless.
                var other = name[prefix.Length..];
                if (other != space && !allowed.Contains(other))
                    offending.Add(Path.GetFileName(file) + " uses " + name);
            }
        }
        Assert.Empty(offending);
    }

    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Multiline lets ^ match at each line start. Aliases, using static and using var do not fit
    /// the pattern, as only a dotted name may stand before the semicolon.
    /// </summary>
    [GeneratedRegex(@"^using ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file; above the
        // drive's root Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kelvo.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException($"No Kelvo.slnx above {AppContext.BaseDirectory}");
    }
}
