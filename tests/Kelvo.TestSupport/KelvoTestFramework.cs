/*
 * Extends xunit's framework so that one RunningTests sees the messages of each run and the error
 * report can name the tests under way. The constructor installs the report, and the executor wraps
 * the message sink before xunit runs the cases.
 */
using System.Reflection;
using Kelvo.TestSupport.Diagnostics;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kelvo.TestSupport;

/// <summary>
/// xunit's own test framework, plus the report of errors that no test captured. Test projects
/// select it with [assembly: Xunit.TestFramework("Kelvo.TestSupport.KelvoTestFramework", "Kelvo.TestSupport")].
/// </summary>
public sealed class KelvoTestFramework : XunitTestFramework
{
    private readonly RunningTests _running = new();

    public KelvoTestFramework(IMessageSink messageSink)
        : base(messageSink)
    {
        // Install keeps the first tracker it is given; for a second framework in the same process
        // the call does nothing, and its tests would not be named.
        UncapturedErrorReport.Install(_running);
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink, _running);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformation, IMessageSink diagnostics, RunningTests running)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformation, diagnostics)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions) =>
            base.RunTestCases(testCases, running.Watch(executionMessageSink), executionOptions);
    }
}
