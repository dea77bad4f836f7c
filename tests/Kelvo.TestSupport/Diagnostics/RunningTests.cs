using Xunit.Abstractions;

namespace Kelvo.TestSupport.Diagnostics;

/// <summary>
/// Watches the execution messages of a test run for the tests that started and have not finished,
/// so a report can name who was running; passes every message on unchanged.
/// </summary>
internal sealed class RunningTests
{
    private readonly object _lock = new();
    // Display name → how many tests of that name are running (a theory may repeat a row).
    private readonly Dictionary<string, int> _running = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_lock)
                return _running.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    private void Started(string name)
    {
        lock (_lock)
            _running[name] = _running.GetValueOrDefault(name) + 1;
    }

    private void Finished(string name)
    {
        lock (_lock)
        {
            if (_running.GetValueOrDefault(name) <= 1)
                _running.Remove(name);
            else
                _running[name]--;
        }
    }

    public IMessageSink Watch(IMessageSink next) => new Sink(this, next);

    private sealed class Sink(RunningTests owner, IMessageSink next) : IMessageSink
    {
        public bool OnMessage(IMessageSinkMessage message)
        {
            switch (message)
            {
                case ITestStarting starting:
                    owner.Started(starting.Test.DisplayName);
                    break;
                case ITestFinished finished:
                    owner.Finished(finished.Test.DisplayName);
                    break;
            }
            return next.OnMessage(message);
        }
    }
}
