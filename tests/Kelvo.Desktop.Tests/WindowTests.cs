/*
 * Drives the desktop application through SDL events and checks how its view tree, frame loop and
 * clipboard respond. A test builds its own SdlTestApp, pushes clicks, text, keys or a window
 * event, runs one or more frames and then looks at the result. The order matters, because the
 * effects are asserted only after a frame has run.
 */
using Kelvo.Client.Server;
using Kelvo.Client.View;
using Kelvo.Desktop.App;
using SDL;

namespace Kelvo.Desktop.Tests;

/// <summary>
/// SDL keeps its event queue per process, and xUnit does not run the tests of one collection in
/// parallel with each other.
/// </summary>
[Collection(SdlCollection.NAME)]
public class WindowTests
{
    [Fact]
    public void Clicking_an_element_by_its_path_through_SDL_runs_its_handler()
    {
        using var t = new SdlTestApp();
        var clicks = 0;
        t.Root.Get<ButtonElement>("Demo/Body/RowButtons/BtnFlash").OnClick.AddListener(() => clicks++);

        t.PushClick("Demo/Body/RowButtons/BtnFlash");
        t.Frame();

        Assert.Equal(1, clicks);
        Assert.True(t.App.Flash.Element.ActiveSelf);
        // A row far down the list is not clickable until scrolled into view.
        var row = t.Root.Get<ButtonElement>("Demo/Body/ScrollList/Content/Row25");
        var rowClicks = 0;
        row.OnClick.AddListener(() => rowClicks++);
        t.PushClick("Demo/Body/ScrollList/Content/Row25");
        t.Frame();
        Assert.Equal(0, rowClicks);
    }

    [Fact]
    public void The_application_asks_for_its_configuration_only_once_the_local_services_started_and_paints_meanwhile()
    {
        // The application sees its services as still starting until SetResult is called.
        // Continuations run asynchronously, so that call does not run the application's code
        // inside the test.
        var start = new TaskCompletionSource<EmbeddedServicesResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Development settings: the configuration is ready the moment it is asked for, and the
        // welcome page's button waits for it.
        using var t = new SdlTestApp(DesktopApp.APP_SCREEN, new DeploymentSettings(), servicesReady: start.Task);

        t.Frame(24);
        Assert.True(t.App.Host.PaintedFrames > 0);
        Assert.False(t.IsShown("Start/Start/BtnStart"));

        start.SetResult(new EmbeddedServicesResult(EmbeddedServicesOutcome.UsingRunning));
        // The continuation may run at a later moment, so the test steps frames until the button
        // shows instead of counting them.
        t.FrameUntil(() => t.IsShown("Start/Start/BtnStart"), "the welcome page's button");
    }

    [Fact]
    public void Typed_Vietnamese_and_Khmer_text_lands_in_the_focused_input_field()
    {
        using var t = new SdlTestApp();
        var field = t.Root.Get<InputFieldElement>("Demo/Body/IfMessage");
        t.PushClick("Demo/Body/IfMessage");
        t.Frame();
        Assert.True(field.IsFocused);

        t.PushText("Tiếng Việt ");
        t.PushText("ខ្ញុំ");
        t.Frame();
        Assert.Equal("Tiếng Việt ខ្ញុំ", field.Text);

        t.PushKey(SDL_Keycode.SDLK_BACKSPACE);
        t.Frame();
        // One Backspace removes three code points, the last consonant with its two signs, and
        // leaves the first consonant with its subscript sign. Deletion goes by text cluster, not
        // by char.
        Assert.Equal("Tiếng Việt ខ្", field.Text);

        var done = new List<string>();
        field.OnKeyboardDone.AddListener(done.Add);
        t.PushKey(SDL_Keycode.SDLK_RETURN);
        t.Frame();
        Assert.Equal(["Tiếng Việt ខ្"], done);
    }

    [Fact]
    public void Copy_and_paste_in_a_field_go_through_the_system_clipboard()
    {
        using var t = new SdlTestApp();
        var field = t.Root.Get<InputFieldElement>("Demo/Body/IfMessage");
        t.PushClick("Demo/Body/IfMessage");
        t.PushText("Chào ");
        t.PushKey(SDL_Keycode.SDLK_A, SDL_Keymod.SDL_KMOD_LCTRL);
        t.PushKey(SDL_Keycode.SDLK_C, SDL_Keymod.SDL_KMOD_LCTRL);
        // End drops the selection made by Ctrl+A. Without it the paste would replace the selected
        // text, and the field would hold "Chào " once instead of twice.
        t.PushKey(SDL_Keycode.SDLK_END);
        t.PushKey(SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_LCTRL);
        t.Frame();
        Assert.Equal("Chào Chào ", field.Text);
        Assert.Equal("Chào ", t.Root.Clipboard!.GetText());
    }

    [Fact]
    public void Escape_is_the_Back_key_for_one_frame_and_an_unchanged_frame_paints_nothing()
    {
        using var t = new SdlTestApp();
        t.Frame(2);
        // The first two frames let the initial painting settle; the count taken here is the
        // baseline for both checks below.
        var painted = t.App.Host.PaintedFrames;
        t.Frame(5);
        Assert.Equal(painted, t.App.Host.PaintedFrames);

        t.PushKey(SDL_Keycode.SDLK_ESCAPE);
        t.Frame();
        // The demo asks before quitting when Back is pressed.
        Assert.True(t.Root.Get("Overlays/LoadingOverlay/LoadingConfirm").ActiveInHierarchy);
        Assert.Equal(painted + 1, t.App.Host.PaintedFrames);
        // The open dialog shows that the key was seen during the frame; once Frame returns, the
        // flag must be down again or the next frame would read a second Back.
        Assert.False(t.App.Host.BackKeyPressed);
    }

    [Fact]
    public void Window_close_ends_the_frame_loop()
    {
        using var t = new SdlTestApp();
        // The request enters as an SDL event, so the whole way from the queue to the quitting flag
        // is covered.
        t.PushWindowEvent(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED);
        t.Frame();
        Assert.True(t.App.Host.IsQuitting);
    }
}
