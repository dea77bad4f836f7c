using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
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
    // How long a request the main thread has already taken up may still take once its time is up.
    private static readonly TimeSpan s_startedGrace = TimeSpan.FromSeconds(10);

    private readonly AutomationCommands _commands;
    private readonly AutomationServer _server;
    private readonly EventProcessor _queue;

    private AutomationChannel(string path, DesktopAppHost host, DesktopWindow window, Func<IAutomationStateSource> state, TimeSpan? requestTimeout)
    {
        _queue = host.MainThreadQueue;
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

    /// <summary>Starts answering; requests wait in the host's main-thread queue for the next frame.</summary>
    public void Start() => _server.Start();

    public async Task<string> HandleAsync(AutomationRequest request, CancellationToken cancellationToken)
    {
        if (_queue.IsDestroyed)
            return AutomationReply.Error("Kelvo's frames have stopped");
        var reply = new AutomationReply();
        _queue.QueueEvent(() =>
        {
            if (reply.TryStart())
                _commands.Run(request, reply);
        });
        try
        {
            return await reply.Answer.WaitAsync(cancellationToken);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            if (reply.TryAbandon())
                throw;
            // Taken up just as the time ran out (or waiting for its frame): the answer follows.
            try
            {
                return await reply.Answer.WaitAsync(s_startedGrace, CancellationToken.None);
            }
            catch (TimeoutException)
            {
                return AutomationReply.Error($"{request.Command}: started but not finished within {s_startedGrace.TotalSeconds:0} s more");
            }
        }
    }

    /// <summary>Main thread: answers what still waits for a frame, closes the socket and removes its file.</summary>
    public void Dispose()
    {
        _commands.AbandonDeferred();
        _server.Dispose();
    }
}
