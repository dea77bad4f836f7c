/*
 * Drives the application through its automation socket and checks the effect in the same process,
 * on the live element tree. Open starts a channel on a socket file and connects a client. Ask
 * sends a request from a worker thread while the test thread steps frames, since the application
 * handles requests in its frames. Ok and Error then check which kind of answer came and hand it
 * on. No frame runs unless the test steps one, so a request sent without Ask goes unanswered until
 * its time-out.
 */
using System.Text.Json;
using Kelvo.Client.View;
using Kelvo.Desktop.Automation;
using Kelvo.Desktop.Tests.EndToEnd;

namespace Kelvo.Desktop.Tests;

/// <summary>
/// The automation channel inside a real application window, its frames stepped by the test: a
/// request crosses from the socket thread to the frame loop and back.
/// </summary>
[Collection(SdlCollection.NAME)]
public sealed class AutomationChannelTests : IDisposable
{
    /// <summary>
    /// The limit for one Ask. It is there to fail a stuck test, so it is far longer than a request
    /// should need.
    /// </summary>
    private static readonly TimeSpan s_answerWithin = TimeSpan.FromSeconds(20);

    private readonly SdlTestApp _app = new();
    private readonly string _directory = Directory.CreateTempSubdirectory("kelvo-channel-").FullName;
    private readonly List<IDisposable> _open = [];

    public void Dispose()
    {
        // Last opened goes first: a client closes before the channel it talks to, and both before
        // the window the channel works on. The directory with the socket file goes last.
        foreach (var d in Enumerable.Reverse(_open))
            d.Dispose();
        _app.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Fact]
    public void A_password_field_shows_its_dots_and_is_never_found_by_its_text()
    {
        var field = _app.Root.Get<InputFieldElement>("Demo/Body/IfMessage");
        field.ContentType = InputContentType.Password;
        var client = Open();

        Ok(Ask(client, new { cmd = "type", path = "Demo/Body/IfMessage", text = "s3cret" }));

        // The field itself holds the real text. What the channel reports is one dot for each
        // character, six for this word.
        Assert.Equal("s3cret", field.Text);
        Assert.Equal("••••••", Ok(Ask(client, new { cmd = "get", path = "Demo/Body/IfMessage" })).GetProperty("text").GetString());
        var texts = Ok(Ask(client, new { cmd = "children", path = "Demo/Body" })).GetProperty("children").EnumerateArray()
            .SelectMany(c => c.GetProperty("texts").EnumerateArray()).Select(t => t.GetString()!);
        Assert.DoesNotContain(texts, t => t.Contains("s3cret"));
        // A part of the password must not match either, or a caller could find out the text piece
        // by piece through findtext.
        Assert.Empty(Ok(Ask(client, new { cmd = "findtext", text = "s3c" })).GetProperty("paths").EnumerateArray());
    }

    [Fact]
    public void A_request_given_up_after_its_time_out_does_not_run_later()
    {
        var client = Open(TimeSpan.FromMilliseconds(200));

        // No frames run meanwhile, so the main thread never takes the request up in time.
        var answer = client.Request(new { cmd = "click", path = "Demo/Body/RowButtons/BtnFlash" });
        // These frames would run the click if the request were still queued after its time-out. A
        // caller that was told of a failure may try again, and the click must not then happen
        // twice.
        _app.Frame(3);

        Assert.Contains("no answer from the application within", answer.GetProperty("error").GetString());
        Assert.False(_app.Root.Get("Overlays/FlashMessage").ActiveInHierarchy, "the click did not happen");
    }

    /// <summary>
    /// The second case aims at the label inside the button. The click is resolved to the button
    /// that would take it, and the message names both, so the reader can see why a label counts as
    /// disabled.
    /// </summary>
    [Theory]
    [InlineData("Demo/Body/RowButtons/BtnFlash", "'Demo/Body/RowButtons/BtnFlash' is not interactable")]
    [InlineData("Demo/Body/RowButtons/BtnFlash/Txt", "'Demo/Body/RowButtons/BtnFlash', which takes a click on 'Demo/Body/RowButtons/BtnFlash/Txt', is not interactable")]
    public void A_click_on_a_disabled_button_is_refused(string path, string reason)
    {
        // Changing the element directly is fine here because the test thread is also the one that
        // steps the frames.
        _app.Root.Get<ButtonElement>("Demo/Body/RowButtons/BtnFlash").Interactable = false;
        var client = Open();

        Assert.Equal(reason, Error(Ask(client, new { cmd = "click", path })));
    }

    [Fact]
    public void A_key_is_answered_once_the_frame_that_handles_it_has_run()
    {
        var client = Open();

        // No frame is stepped after Ask returns. If the answer came before the key was handled,
        // the check below would find the question still hidden.
        Ok(Ask(client, new { cmd = "key", key = "Escape" }));

        // Escape reached the window's key handling as the Back key, and the screen answered it.
        Assert.True(_app.Root.Get("Overlays/LoadingOverlay/LoadingConfirm").ActiveInHierarchy);
    }

    [Fact]
    public void The_state_request_reports_what_the_application_registered()
    {
        var client = Open();
        // Set after Open on purpose: the channel was given a function that reads this property for
        // each request, not the value it had when it was opened.
        _app.App.AutomationState = new FixedState(new AutomationState
        {
            SignedIn = true,
            User = "84901234567",
            Voice = AutomationLink.Connected,
            Hub = AutomationLink.Reconnecting,
            Channel = "Lobby",
            Screen = "Main/PanelMessages",
            Language = "Vietnamese",
        });

        var state = Ok(Ask(client, new { cmd = "state" }));

        // Comparing the raw text pins the names, their order and the written nulls, which scripts
        // may rely on. Link states come out as lower-case words. The call, peer and
        // voiceReconnects were not set above and show their defaults; the title and focus entries
        // are added to the registered state.
        Assert.Equal("""{"ok":true,"signedIn":true,"user":"84901234567","voice":"connected","hub":"reconnecting","channel":"Lobby","call":"idle","peer":null,"screen":"Main/PanelMessages","language":"Vietnamese","voiceReconnects":0,"title":"Kelvo","windowFocused":true,"focus":null}""",
            state.GetRawText());
    }

    [Fact]
    public void Pointer_keys_with_modifiers_the_clipboard_and_a_resize_reach_the_window_as_a_user_s_would()
    {
        var client = Open();

        // A press and release of the left button at the centre of a button's rectangle presses it.
        var rect = Ok(Ask(client, new { cmd = "rect", path = "Demo/Body/RowButtons/BtnFlash" }));
        // The rectangle is given by its corner and size, so half the size is added to reach the
        // centre. For x = 100 and width = 80 the pointer goes to 140.
        var x = rect.GetProperty("x").GetSingle() + rect.GetProperty("width").GetSingle() / 2;
        var y = rect.GetProperty("y").GetSingle() + rect.GetProperty("height").GetSingle() / 2;
        Ok(Ask(client, new { cmd = "pointer", action = "move", x, y }));
        Ok(Ask(client, new { cmd = "pointer", action = "down", x, y, button = "left" }));
        Ok(Ask(client, new { cmd = "pointer", action = "up", x, y, button = "left" }));
        Assert.True(_app.Root.Get("Overlays/FlashMessage").ActiveInHierarchy, "the button pressed by the pointer");

        // Ctrl+A then Ctrl+C in a field copy its text to the system clipboard; the focus is the field's.
        Ok(Ask(client, new { cmd = "clipboard", text = "chào 😀" }));
        Assert.Equal("chào 😀", Ok(Ask(client, new { cmd = "clipboard" })).GetProperty("text").GetString());
        Ok(Ask(client, new { cmd = "type", path = "Demo/Body/IfMessage", text = "xin chào" }));
        // Typing leaves the focus on the field. The two key requests below name no path and go to
        // whatever has the focus.
        Assert.Equal("Demo/Body/IfMessage", Ok(Ask(client, new { cmd = "state" })).GetProperty("focus").GetString());
        Ok(Ask(client, new { cmd = "key", key = "a", mods = new[] { "ctrl" } }));
        Ok(Ask(client, new { cmd = "key", key = "c", mods = new[] { "ctrl" } }));
        // The clipboard held another text a moment ago, so this one can have come from Ctrl+C
        // alone.
        Assert.Equal("xin chào", Ok(Ask(client, new { cmd = "clipboard" })).GetProperty("text").GetString());

        Ok(Ask(client, new { cmd = "resize", width = 700, height = 500 }));
        Assert.Equal((700, 500), _app.App.Window.Size);

        // An unknown modifier and an empty size are refused with a message, not ignored or rounded
        // to something usable.
        Assert.Contains("unknown modifier", Error(Ask(client, new { cmd = "key", key = "a", mods = new[] { "hyper" } })));
        Assert.Contains("not a window size", Error(Ask(client, new { cmd = "resize", width = 0, height = 500 })));
    }

    /// <summary>
    /// Starts a channel and connects to it, in that order, because the client needs a listening
    /// socket. Both are put on the list for Dispose. The socket name is fixed, so a test can have
    /// one channel open at a time. Without a time-out the channel uses its own.
    /// </summary>
    private AutomationClient Open(TimeSpan? requestTimeout = null)
    {
        var path = Path.Combine(_directory, "a.sock");
        var channel = AutomationChannel.Open(path, _app.App.Host, _app.App.Window, () => _app.App.AutomationState, requestTimeout);
        _open.Add(channel);
        channel.Start();
        var client = AutomationClient.Connect(path);
        _open.Add(client);
        return client;
    }

    /// <summary>Sends the request from another thread and steps frames, as the frame loop would, until it is answered.</summary>
    private JsonElement Ask(AutomationClient client, object request)
    {
        // Request blocks until the answer comes, and the answer needs frames, so on this thread
        // the two would wait for each other.
        var answer = Task.Run(() => client.Request(request));
        var deadline = DateTime.UtcNow + s_answerWithin;
        // Waits up to 5 ms for the answer, then steps a frame, and so on. A request that throws
        // surfaces here as an AggregateException.
        while (!answer.Wait(5))
        {
            Assert.True(DateTime.UtcNow < deadline, "the request was answered");
            _app.Frame();
        }
        return answer.Result;
    }

    private static JsonElement Ok(JsonElement answer)
    {
        // The whole answer is the failure message, so a refused request shows its reason in the
        // test output.
        Assert.True(answer.GetProperty("ok").GetBoolean(), answer.GetRawText());
        return answer;
    }

    private static string? Error(JsonElement answer)
    {
        Assert.False(answer.GetProperty("ok").GetBoolean());
        return answer.GetProperty("error").GetString();
    }

    private sealed class FixedState(AutomationState state) : IAutomationStateSource
    {
        public AutomationState GetAutomationState() => state;
    }
}
