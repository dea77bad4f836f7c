using System.Diagnostics;

namespace Kelvo.Services.Tests.Hosting;

/// <summary>
/// The systemd units an operator installs, as systemd itself reads them: a misspelt directive, a
/// section systemd does not know or a setting it refuses would otherwise show only on a
/// production machine, as a unit that does not start or silently runs without its sandbox.
/// </summary>
public sealed class SystemdUnitTests
{
    [Theory]
    [InlineData("kelvo-services.service")]
    [InlineData("kelvo-services@.service")]
    public async Task The_unit_passes_systemd_analyze_verify(string unit)
    {
        var analyze = new[] { "/usr/bin/systemd-analyze", "/bin/systemd-analyze" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("systemd-analyze is not installed: './kelvo test' installs the Debian package 'systemd'.");
        var solution = new DirectoryInfo(AppContext.BaseDirectory);
        while (solution.Parent is not null && !File.Exists(Path.Combine(solution.FullName, "Kelvo.slnx")))
            solution = solution.Parent;
        // The unit names the installed program (/opt/kelvo/kelvo), which systemd-analyze checks is
        // executable; the build's own apphost stands in for it, the rest of the unit is as shipped.
        var program = Path.Combine(Path.GetDirectoryName(ServicesProcess.KelvoDll())!, "kelvo");
        Assert.True(File.Exists(program), $"The application's apphost is not built at {program}.");
        var text = await File.ReadAllTextAsync(Path.Combine(solution.FullName, "packaging", unit));
        Assert.Contains("ExecStart=/opt/kelvo/kelvo ", text);
        var directory = Path.Combine(Path.GetTempPath(), "kelvo-unit-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            await File.WriteAllTextAsync(Path.Combine(directory, unit),
                text.Replace("ExecStart=/opt/kelvo/kelvo ", "ExecStart=" + program + " ", StringComparison.Ordinal));
            var start = new ProcessStartInfo(analyze) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("verify");
            start.ArgumentList.Add(Path.Combine(directory, unit));
            using var process = Process.Start(start)!;
            var said = process.StandardOutput.ReadToEndAsync();
            var complaints = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("", (await said).Trim() + complaints.Trim());
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
