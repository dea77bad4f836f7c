using System.Diagnostics;

namespace Kelvo.Desktop.Tests.Desktop;

/// <summary>
/// ./kelvo package builds a .deb that installs and removes cleanly: into a dpkg root of the
/// test's own (so the machine's package database is never touched), with every package it
/// depends on installed here, a valid desktop entry, the icon theme's files and a kelvo that runs.
/// </summary>
public sealed class PackageTests
{
    [Fact]
    public void The_package_installs_runs_and_uninstalls_with_dpkg_leaving_nothing_behind()
    {
        var work = Directory.CreateTempSubdirectory("kelvo-package-");
        try
        {
            var deb = Run(Path.Combine(IconRenderingTests.RepositoryRoot(), "kelvo"), ["package", Path.Combine(work.FullName, "out")]).Trim();
            Assert.EndsWith(".deb", deb);

            var control = Run("dpkg-deb", ["--field", deb, "Package", "Depends"]);
            Assert.Contains("Package: kelvo", control);
            var depends = control.Split('\n').Single(l => l.StartsWith("Depends:", StringComparison.Ordinal))["Depends:".Length..];
            foreach (var package in depends.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                Assert.Contains("install ok installed", Run("dpkg-query", ["-W", "-f=${Status}", package]));

            var root = Path.Combine(work.FullName, "root");
            foreach (var folder in new[] { "info", "updates", "triggers" })
                Directory.CreateDirectory(Path.Combine(root, "var", "lib", "dpkg", folder));
            File.WriteAllText(Path.Combine(root, "var", "lib", "dpkg", "status"), "");
            // Its dependencies are this machine's; the private root's database does not list them.
            string[] dpkg = ["--root=" + root, "--force-depends", "--force-script-chrootless", "--force-not-root"];
            Run("dpkg", [.. dpkg, "-i", deb]);

            var usr = Path.Combine(root, "usr");
            Assert.Equal("../lib/kelvo/kelvo", new FileInfo(Path.Combine(usr, "bin", "kelvo")).LinkTarget);
            Assert.Matches(@"^\d+\.\d+\.\d+", Run(Path.Combine(usr, "lib", "kelvo", "kelvo"), ["--version"]));
            var entry = Path.Combine(usr, "share", "applications", "kelvo.desktop");
            Run("desktop-file-validate", [entry]);
            Assert.Contains("Exec=/usr/bin/kelvo", File.ReadAllText(entry));
            Assert.True(File.Exists(Path.Combine(usr, "share", "icons", "hicolor", "scalable", "apps", "kelvo.svg")));
            Assert.True(File.Exists(Path.Combine(usr, "share", "icons", "hicolor", "256x256", "apps", "kelvo.png")));

            Run("dpkg", [.. dpkg, "-r", "kelvo"]);
            Assert.Empty(Directory.Exists(usr) ? Directory.GetFileSystemEntries(usr, "*", SearchOption.AllDirectories).Where(p => !Directory.Exists(p)) : []);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>Runs a program to its end (bounded), failing with its output when it fails; its standard output.</summary>
    private static string Run(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', arguments)} did not end within 5 minutes");
        }
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)} exited {process.ExitCode}:\n{output.Result}\n{error.Result}");
        return output.Result;
    }
}
