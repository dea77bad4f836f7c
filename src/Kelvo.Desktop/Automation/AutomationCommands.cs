using System.Text.Json.Nodes;
using Kelvo.Client.View;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Window;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Automation;

/// <summary>
/// The automation channel's commands, run on the main thread between frames against the view
/// root the window shows: what a user would do (click, type, press a key; in
/// AutomationCommands_Input.cs), what a user would see (get, children, find, findtext; in
/// AutomationCommands_Query.cs), and the application's state, the frame count and screenshots.
/// Commands that need a frame to pass (a key, a screenshot) answer from the painted-frame step.
/// </summary>
internal sealed partial class AutomationCommands
{
    private static readonly string[] s_commands = ["click", "type", "key", "pointer", "focus", "audiodevice", "resize", "rect", "clipboard", "get", "children", "find", "findtext", "state", "screenshot", "frames"];

    private readonly DesktopAppHost _host;
    private readonly DesktopWindow _window;
    private readonly Func<IAutomationStateSource> _state;
    private readonly List<Deferred> _deferred = [];

    public AutomationCommands(DesktopAppHost host, DesktopWindow window, Func<IAutomationStateSource> state)
    {
        _host = host;
        _window = window;
        _state = state;
    }

    private ViewRoot Root => _host.Root;

    /// <summary>Main thread: carries out <paramref name="request"/> and answers <paramref name="reply"/> now or after a frame.</summary>
    public void Run(AutomationRequest request, AutomationReply reply)
    {
        try
        {
            switch (request.Command)
            {
                case "click":
                    Click(request.String("path"));
                    reply.Succeed();
                    break;
                case "type":
                    Type(request.String("path"), request.String("text"));
                    reply.Succeed();
                    break;
                case "key":
                    PressKey(request.String("key"), request.OptionalStrings("mods"));
                    // Answered once the frame that handles the key has run and been painted.
                    Defer(reply, _host.FrameCount + 1, r => r.Succeed());
                    break;
                case "pointer":
                    PushPointer(request);
                    Defer(reply, _host.FrameCount + 1, r => r.Succeed());
                    break;
                case "resize":
                    var (width, height) = (request.Int("width"), request.Int("height"));
                    if (width is < 1 or > 16384 || height is < 1 or > 16384)
                        throw new AutomationRefusedException($"{width}×{height} is not a window size");
                    _window.Resize(width, height);
                    // Two frames: the resize event, then the layout and paint at the new size.
                    Defer(reply, _host.FrameCount + 2, r => r.Succeed());
                    break;
                case "rect":
                    reply.Succeed(Rect(request.String("path")));
                    break;
                case "clipboard":
                    // The clipboard the fields copy to and paste from, so a test sees what a user would.
                    var clipboard = Root.Clipboard ?? throw new AutomationRefusedException("this window has no clipboard");
                    if (request.OptionalString("text") is { } text)
                    {
                        clipboard.SetText(text);
                        reply.Succeed();
                    }
                    else
                    {
                        reply.Succeed(new JsonObject { ["text"] = clipboard.GetText() ?? "" });
                    }
                    break;
                case "audiodevice":
                    PushAudioDevice(request.String("event"), request.Bool("recording"), request.String("name"));
                    // The frame that polls the event moves the sound; the next one paints what changed.
                    Defer(reply, _host.FrameCount + 2, r => r.Succeed());
                    break;
                case "focus":
                    PushFocus(request.Bool("focused"));
                    Defer(reply, _host.FrameCount + 1, r => r.Succeed());
                    break;
                case "get":
                    reply.Succeed(Get(request.String("path")));
                    break;
                case "children":
                    reply.Succeed(new JsonObject { ["children"] = Children(request.String("path")) });
                    break;
                case "find":
                    reply.Succeed(new JsonObject { ["paths"] = Find(request.String("name")) });
                    break;
                case "findtext":
                    reply.Succeed(new JsonObject { ["paths"] = FindText(request.String("text"), request.OptionalString("under")) });
                    break;
                case "state":
                    reply.Succeed(State());
                    break;
                case "frames":
                    reply.Succeed(new JsonObject { ["frames"] = _host.FrameCount, ["painted"] = _host.PaintedFrames });
                    break;
                case "screenshot":
                    var file = Path.GetFullPath(request.String("file"));
                    Defer(reply, _host.FrameCount, r => Screenshot(file, r));
                    break;
                default:
                    reply.Fail($"unknown command '{request.Command}'; commands: {string.Join(", ", s_commands)}");
                    break;
            }
        }
        catch (AutomationRefusedException e)
        {
            reply.Fail(e.Message);
        }
        catch (Exception e)
        {
            Log.Error($"Automation channel: {request.Command} failed: {e.GetType().Name}: {e.Message}");
            reply.Fail($"{request.Command} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Main thread, every frame once it has been painted: answers the requests that waited for it.</summary>
    public void OnFramePainted()
    {
        for (var i = 0; i < _deferred.Count; i++)
        {
            var d = _deferred[i];
            if (_host.FrameCount < d.ReadyAtFrame)
                continue;
            _deferred.RemoveAt(i--);
            try
            {
                d.Finish(d.Reply);
            }
            catch (Exception e)
            {
                Log.Error($"Automation channel: a deferred answer failed: {e.GetType().Name}: {e.Message}");
                d.Reply.Fail($"failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Gives up every answer still waiting for a frame (the application is closing).</summary>
    public void AbandonDeferred()
    {
        foreach (var d in _deferred)
            d.Reply.Fail("Kelvo is closing");
        _deferred.Clear();
    }

    private void Defer(AutomationReply reply, long readyAtFrame, Action<AutomationReply> finish) =>
        _deferred.Add(new Deferred(reply, readyAtFrame, finish));

    private JsonObject State()
    {
        var state = _state().GetAutomationState();
        var answer = new JsonObject
        {
            ["signedIn"] = state.SignedIn,
            ["user"] = state.User,
            ["voice"] = LinkName(state.Voice),
            ["hub"] = LinkName(state.Hub),
            ["channel"] = state.Channel,
            ["call"] = state.Call,
            ["peer"] = state.Peer,
            ["screen"] = state.Screen,
            ["language"] = state.Language,
            ["voiceReconnects"] = state.VoiceReconnects,
            ["title"] = _window.Title,
            ["windowFocused"] = _window.HasInputFocus,
            ["focus"] = Root.KeyboardFocus is { } focus ? PathOf(focus) : null,
        };
        // Only an application with a main screen has a layout to report.
        if (state.Layout is { } layout)
            answer["layout"] = layout;
        return answer;
    }

    private static string LinkName(AutomationLink link) => link switch
    {
        AutomationLink.Connecting => "connecting",
        AutomationLink.Connected => "connected",
        AutomationLink.Reconnecting => "reconnecting",
        _ => "disconnected",
    };

    private void Screenshot(string file, AutomationReply reply)
    {
        try
        {
            _host.SaveScreenshot(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            reply.Fail($"screenshot: cannot write '{file}': {e.Message}");
            return;
        }
        reply.Succeed(new JsonObject { ["file"] = file });
    }

    /// <summary>An answer that waits until the frame <see cref="ReadyAtFrame"/> has been painted.</summary>
    private sealed record Deferred(AutomationReply Reply, long ReadyAtFrame, Action<AutomationReply> Finish);
}
