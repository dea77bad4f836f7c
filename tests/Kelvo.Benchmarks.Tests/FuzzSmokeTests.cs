using Kelvo.Benchmarks.Fuzz;
using Kelvo.Diagnostics;
using Xunit.Abstractions;

namespace Kelvo.Benchmarks.Tests;

/// <summary>
/// A short run of the fuzzing command over every parser, so that a change that makes a parser
/// throw or hang on hostile input shows in the suite; the long runs (a million inputs per
/// parser) are the command's, outside it.
/// </summary>
public sealed class FuzzSmokeTests(ITestOutputHelper output) : IDisposable
{
    private const int INPUTS = 10_000;

    private readonly string _work = Directory.CreateTempSubdirectory("kelvo-fuzz-smoke-").FullName;

    public static TheoryData<string> Parsers => [.. FuzzCommand.TargetNames];

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Theory]
    [MemberData(nameof(Parsers))]
    public async Task Ten_thousand_hostile_inputs_end_in_no_crash_and_no_hang(string parser)
    {
        var log = new StringWriter();
        // Refusing hostile input is logged, errors included (a voice packet dropped, a document refused).
        using var capture = LogCapture.Start();
        var reports = await FuzzCommand.RunAsync([parser], INPUTS, seed: 20261225, TimeSpan.FromSeconds(2), _work, Path.Combine(_work, "findings"), log);

        var report = Assert.Single(reports);
        var text = new StringWriter();
        FuzzCommand.Print(reports, 20261225, TimeSpan.FromSeconds(2), text);
        output.WriteLine(text.ToString());
        Assert.Equal(INPUTS, report.Inputs);
        Assert.True(report.Clean, log + text.ToString());
    }
}
