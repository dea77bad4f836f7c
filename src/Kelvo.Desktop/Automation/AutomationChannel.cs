using Kelvo.Client.Controller;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Window;

namespace Kelvo.Desktop.Automation;

/// <summary>
/// The automation channel of one running Kelvo (<c>--automation PATH</c>), for tests, demos and
/// support: the socket server, and the commands it hands to the main thread through the host's
/// main-thread queue, so that every request runs between frames like the rest of the UI's work.
/// The socket thread waits for the answer, within the server's request time-out.
/// </summary>
internal sealed class AutomationChannel : IAutomationRequestHandler, IDisposable
{
    private readonly AutomationCommands _commands;
    private readonly AutomationServer _server;

    private AutomationChannel(string path, DesktopAppHost host, DesktopWindow window, Func<IAutomationStateSource> state, TimeSpan? requestTimeout)
    {
        _commands = new AutomationCommands(host, window, state);
        _server = new AutomationServer(path, this, requestTimeout);
        host.AddPaintedStep(_commands.OnFramePainted);
    }

    public string SocketPath => _server.SocketPath;

    /// <summary>
    /// Makes the socket at <paramref name="path"/> (throws <see cref="AutomationPathException"/>
    /// when it cannot); requests are read once <see cref="Start"/> runs.
    /// </summary>
    public static AutomationChannel Open(string path, DesktopAppHost host, DesktopWindow window, Func<IAutomationStateSource> state, TimeSpan? requestTimeout = null) =>
        new(path, host, window, state, requestTimeout);

    /// <summary>Starts answering; call once the host's main-thread queue exists.</summary>
    public void Start() => _server.Start();

    public async Task<string> HandleAsync(AutomationRequest request, CancellationToken cancellationToken)
    {
        if (EventProcessor.Instance is not { } queue)
            return AutomationReply.Error("Kelvo has not started its frames yet");
        var reply = new AutomationReply();
        using var giveUp = cancellationToken.Register(reply.Abandon);
        queue.QueueEvent(() =>
        {
            if (!reply.IsDone)
                _commands.Run(request, reply);
        });
        return await reply.Answer;
    }

    /// <summary>Main thread: answers what still waits for a frame, closes the socket and removes its file.</summary>
    public void Dispose()
    {
        _commands.AbandonDeferred();
        _server.Dispose();
    }
}
