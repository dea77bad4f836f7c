/*
 * Drives the real application frame by frame in a window against voice and web services started
 * locally, and checks both the shown controls and the manager's state. xUnit builds a new instance
 * for each test and awaits InitializeAsync before it and DisposeAsync after it, so a test may stop
 * or dispose its services without harming the next. Tests that need an account go through
 * SignedIn, which walks the registration pages with Journeys.SignUp; the others build SdlTestApp
 * themselves and start at the welcome page. Controls are found by their path in the element tree,
 * so renaming one there breaks the test that names it.
 */
using Kelvo.Client.Controller;
using Kelvo.Client.View;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Tests.EndToEnd;
using Kelvo.Diagnostics;
using Kelvo.Services;
using Kelvo.TestSupport.Network;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Desktop.Tests;

/// <summary>
/// How the signed-in application behaves around its connections and keys, in the real window
/// against the real local services: a voice server that goes away and comes back, focus changes,
/// the Escape key, and switching the language.
/// </summary>
[Collection(SdlCollection.NAME)]
public sealed class AppBehaviourTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has finished, which xUnit awaits before the test body runs;
    /// the tests therefore use it unchecked.
    /// </summary>
    private LocalServices _local = null!;

    private KelvoServicesHost Services => _local.Host;

    public async Task InitializeAsync() => _local = await LocalServices.StartAsync(o => o.Salt = "7");

    /// <summary>
    /// After the log-out test the host behind this has already been disposed once when this runs.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _local.DisposeAsync();
    }

    /// <summary>
    /// The caller owns the returned app and disposes it. SignUp returns only when the voice server
    /// is connected and the chat hub is initialised, so a test may take manager.VoiceClient as its
    /// starting point straight away.
    /// </summary>
    private SdlTestApp SignedIn(string phone, string firstName)
    {
        var app = new SdlTestApp(DesktopApp.APP_SCREEN, EmbeddedServices.SettingsFor(Services));
        Journeys.SignUp(app, "+84", phone, firstName);
        return app;
    }

    [Fact]
    public async Task A_voice_server_that_stops_and_returns_is_reconnected_by_one_task_behind_the_reconnecting_view()
    {
        using var log = LogCapture.Start();
        using var app = SignedIn("0911000001", "An");
        var manager = app.App.Manager!;
        // Kept to compare by reference later: a reconnect has to put a new client in its place,
        // not revive this one.
        var before = manager.VoiceClient;

        // The server must let go of its port before PortHold can take it. The hold then keeps the
        // number from going to another process, over TCP and UDP, until the server is started
        // again.
        await Services.StopVoiceServerAsync();
        using var away = PortHold.Take(Services.VoicePort, udpToo: true);
        app.FrameUntil(() => manager.VoiceState == VoiceConnectionState.Reconnecting, "the reconnect task");
        // A request running at that moment covers the banner with its loading view for a while.
        app.FrameUntil(() => app.IsShown("Overlays/LoadingOverlay/Connecting"), "the reconnecting banner");
        // One more frame after the banner appears, so that the bounds read next come from a layout
        // that already makes room for it.
        app.Frame();
        // The banner covers nothing: the screens make room for it above their headers.
        var bar = app.Root.Get("Overlays/LoadingOverlay/Connecting/Bar").Bounds;
        var header = app.Root.Get("Main/PanelMessages/Header").Bounds;
        var list = app.Root.Get("Main/PanelMessages/Mask").Bounds;
        Assert.False(bar.Intersects(header), $"the banner {bar} covers the header {header}");
        Assert.False(bar.Intersects(list), $"the banner {bar} covers the list {list}");
        // Exact equality rules out a gap as well as an overlap.
        Assert.Equal(bar.Bottom, header.Y);
        // Several rounds fail while the server is away; each is one attempt of the one task.
        var waitedUntil = app.Clock.NowSeconds + 7;
        app.FrameUntil(() => app.Clock.NowSeconds >= waitedUntil, "two failed rounds");
        Assert.Equal(VoiceConnectionState.Reconnecting, manager.VoiceState);

        // The hold has to go first, or the returning server could not bind its port.
        away.Dispose();
        await Services.StartVoiceServerAsync();
        // Taken once the server is up, so the limit of 6 seconds below measures the client's
        // reconnection and not the server's start.
        var back = app.Clock.NowSeconds;
        app.FrameUntil(() => manager.VoiceState == VoiceConnectionState.Connected, "the reconnection");

        Assert.InRange(app.Clock.NowSeconds - back, 0, 6);
        // Still 1 after the failed rounds and the successful one: a round that starts a task of
        // its own would raise this count.
        Assert.Equal(1, manager.ReconnectTasksStarted);
        Assert.False(ReferenceEquals(before, manager.VoiceClient), "the voice client was not replaced");
        app.Frame();
        Assert.False(app.IsShown("Overlays/LoadingOverlay/Connecting"));
        // With the banner gone the header is back at the top edge, so the room made for the banner
        // was given back.
        Assert.Equal(0, app.Root.Get("Main/PanelMessages/Header").Bounds.Y);

        // The task's round that was waiting when the connection came back ends it; it does not
        // replace the connection that is there.
        var reconnected = manager.VoiceClient;
        // One whole interval plus a second: wherever in its wait the task stood when the
        // connection returned, its next round falls inside this time.
        var roundOver = app.Clock.NowSeconds + KelvoManager.RECONNECT_SECONDS + 1;
        app.FrameUntil(() => app.Clock.NowSeconds >= roundOver, "the task's next round");
        Assert.True(ReferenceEquals(reconnected, manager.VoiceClient), "the reconnected voice client was replaced");
        Assert.Equal(VoiceConnectionState.Connected, manager.VoiceState);
        // Checked besides the state, because a task that went on looping beside a good connection
        // would leave the state at Connected.
        Assert.False(manager.IsReconnecting);
    }

    [Fact]
    public async Task A_voice_server_that_refuses_the_log_in_signs_the_user_out_instead_of_asking_again_and_again()
    {
        // This test runs a second host with a data directory of its own. The host and the app are
        // declared inside the try, so both are disposed before the finally block deletes the
        // directory.
        var data = Directory.CreateTempSubdirectory("kelvo-refusing-services-").FullName;
        try
        {
            // The server wants a password this build does not send.
            await using var refusing = await KelvoServicesHost.StartAsync(new KelvoServicesOptions
            {
                DataDirectory = data, HttpPort = 0, VoicePort = 0, Salt = "7", VoicePassword = "not-the-build's",
            });
            // Started before the app, so that the refusal is in the captured lines whenever it is
            // logged.
            using var log = LogCapture.Start();
            using var app = new SdlTestApp(DesktopApp.APP_SCREEN, EmbeddedServices.SettingsFor(refusing));
            var manager = app.App.Manager!;
            // The steps are written out because Journeys.SignUp ends by waiting for a connected
            // voice server, a state this host never grants.
            app.FrameUntil(() => app.IsShown("Start/Start/BtnStart"), "the welcome page");
            app.Click("Start/Start/BtnStart");
            app.TypeInto("Start/Register/IfCountryCode", "+84");
            app.TypeInto("Start/Register/IfPhone", "0911000009");
            app.Click("Start/Register/BtnRegisterDone");
            app.FrameUntil(() => app.IsShown("Start/Active/LocalInbox/BtnUseCode"), "the code");
            app.Click("Start/Active/LocalInbox/BtnUseCode");
            app.Click("Start/Active/BtnDone");

            app.FrameUntil(() => app.IsShown("Overlays/LoadingOverlay/LoadingConfirm/BtnClose"), "the notice");
            Assert.Equal("Your session has expired. Please sign in again.", app.Root.Get<TextElement>("Overlays/LoadingOverlay/LoadingConfirm/TxtContent").Text);
            Assert.Null(manager.MainAccountData);
            Assert.True(app.IsShown("Start/Register"));
            // A refusal is an answer, not a lost connection, so it must not start the reconnect
            // task; 0 here is what tells the two apart.
            Assert.Equal(0, manager.ReconnectTasksStarted);
            Assert.Contains(log.Lines, l => l.Text.StartsWith("Voice server refused the log-in", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Log_out_ends_the_session_here_even_when_the_service_does_not_answer()
    {
        using var log = LogCapture.Start();
        using var app = SignedIn("0911000004", "Dũng");
        var manager = app.App.Manager!;
        // The whole host goes, not just the voice server as in the reconnection test, so nothing
        // can answer the log-out that follows.
        await Services.DisposeAsync();
        // Services that went away are a lost connection, not a log-in elsewhere: the banner, no box.
        app.FrameUntil(() => app.IsShown("Overlays/LoadingOverlay/Connecting"), "the reconnecting banner");
        Assert.False(app.IsShown("Overlays/LoadingOverlay/LoadingConfirm"));

        app.Click("Main/PanelMessages/Header/BtnMenu");
        app.Click("Main/PanelMessages/PanelMenu/Container/Content/BtnLogout");
        // The log-out question uses the same LoadingConfirm box that notices use. It was checked
        // to be absent just before, so the box answered here is the question.
        app.Click("Overlays/LoadingOverlay/LoadingConfirm/BtnYes");
        app.FrameUntil(() => app.IsShown("Start/Register/IfPhone"), "the registration page");

        Assert.Null(manager.MainAccountData);
        // The stored user name has to go as well as the account in memory; clearing one of them
        // would leave half a session behind.
        Assert.Null(app.App.Platform.Settings.GetString("ZR_UserName"));
        // The reconnect task was running when the user logged out. It must end with the session,
        // or it would go on trying for an account that is gone.
        Assert.False(manager.IsReconnecting);
    }

    [Fact]
    public void Focus_changes_keep_a_connected_session_as_it_is()
    {
        using var app = SignedIn("0911000002", "Bình");
        var manager = app.App.Manager!;
        var client = manager.VoiceClient;

        app.PushWindowEvent(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST);
        // A few frames after each event give whatever it sets off the chance to run before the
        // checks.
        app.Frame(3);
        app.PushWindowEvent(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED);
        app.Frame(3);

        // Compared by reference because a quick drop and reconnect could show Connected again by
        // now, with another client behind it.
        Assert.True(ReferenceEquals(client, manager.VoiceClient), "the voice client was replaced");
        Assert.Equal(VoiceConnectionState.Connected, manager.VoiceState);
        Assert.True(manager.ChatHub.IsInit);
    }

    [Fact]
    public void Escape_closes_the_page_on_top_and_never_asks_to_quit_while_Ctrl_Q_and_the_close_button_quit()
    {
        using var app = new SdlTestApp(DesktopApp.APP_SCREEN, EmbeddedServices.SettingsFor(Services));
        app.FrameUntil(() => app.IsShown("Start/Start/BtnStart"), "the welcome page");
        app.Click("Start/Start/BtnStart");
        app.Click("Start/Register/BtnCountry");

        app.PushKey(SDL_Keycode.SDLK_ESCAPE);
        app.Frame(2);
        // Both checks are needed: the country list is closed, and the register page below it is
        // still there, so one Escape closed one page only.
        Assert.True(app.IsShown("Start/Register/IfPhone"));
        Assert.False(app.IsShown("Start/Register/PanelCountries"));
        // The phone field has the focus: one Escape both leaves it and closes the page.
        app.Root.Get<InputFieldElement>("Start/Register/IfPhone").ActivateInputField();
        app.PushKey(SDL_Keycode.SDLK_ESCAPE);
        app.Frame(2);
        Assert.True(app.IsShown("Start/Start/BtnStart"));

        // Nothing is left to close: Escape does nothing at all, however often it comes.
        for (var i = 0; i < 3; i++)
        {
            app.PushKey(SDL_Keycode.SDLK_ESCAPE);
            app.Frame(2);
            Assert.False(app.IsShown("Overlays/LoadingOverlay/LoadingConfirm"));
            Assert.True(app.IsShown("Start/Start/BtnStart"));
        }
        Assert.False(app.App.Host.IsQuitting);

        app.PushKey(SDL_Keycode.SDLK_Q, SDL_Keymod.SDL_KMOD_LCTRL);
        app.Frame();
        Assert.True(app.App.Host.IsQuitting);
        // Quitting must not go through the confirmation box either, which is the one the Escape
        // loop checked for.
        Assert.False(app.IsShown("Overlays/LoadingOverlay/LoadingConfirm"));
    }

    [Fact]
    public void The_close_button_quits_at_once_without_a_call()
    {
        using var app = new SdlTestApp(DesktopApp.APP_SCREEN, EmbeddedServices.SettingsFor(Services));
        app.FrameUntil(() => app.IsShown("Start/Start/BtnStart"), "the welcome page");
        // Nobody is signed in at the welcome page, so no call can be running that would give a
        // reason to ask first.
        app.PushWindowEvent(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED);
        app.Frame();
        Assert.True(app.App.Host.IsQuitting);
    }

    [Fact]
    public void Switching_to_Vietnamese_redraws_every_screen_at_once_and_the_two_switches_stay_one_choice()
    {
        using var app = SignedIn("0911000003", "Chi");
        app.Click("Main/PanelMessages/Header/BtnMenu");
        app.Click("Main/PanelMessages/PanelMenu/Container/Content/BtnSetting");
        const string setting = "Main/PanelSetting/Mask/Content/Setting/";

        app.Click(setting + "Language/TgVietnam");

        // The texts read here belong to several screens, not just the settings page in front. The
        // reconnecting banner is not even up while the session is connected, yet its text must
        // have changed too.
        Assert.Equal("Cài đặt", app.Root.Get<TextElement>("Main/PanelSetting/Header/TxtTitle").Text);
        Assert.Equal("Tiếng Việt", app.Root.Get<TextElement>(setting + "Language/TxtCurLanguage").Text);
        Assert.Equal("Trò chuyện", app.Root.Get<TextElement>("Main/PanelMessages/Header/TxtTitle").Text);
        Assert.Equal("Đang kết nối lại…", app.Root.Get<TextElement>("Overlays/LoadingOverlay/Connecting/Bar/TxtConnecting").Text);
        Assert.Equal("BẬT", app.Root.Get<TextElement>(setting + "Notify/TxtStatus").Text);
        Assert.False(app.Root.Get<ToggleElement>(setting + "Language/TgEnglish").IsOn);
        // The setting holds the English name of the language, not the "Tiếng Việt" that the page
        // displays.
        Assert.Equal("Vietnamese", app.App.Platform.Settings.GetString("UserLanguage"));

        // Turning the chosen language off is no choice at all: the other one is taken.
        app.Click(setting + "Language/TgVietnam");
        // The second click on the same switch turned it off, and the other had to come on, since
        // one language must be chosen at any time.
        Assert.True(app.Root.Get<ToggleElement>(setting + "Language/TgEnglish").IsOn);
        Assert.Equal("Settings", app.Root.Get<TextElement>("Main/PanelSetting/Header/TxtTitle").Text);
        Assert.Equal("English", app.App.Platform.Settings.GetString("UserLanguage"));
    }
}

/// <summary>What a person does in the window to get somewhere, for tests that start from there.</summary>
internal static class Journeys
{
    /// <summary>Registers <paramref name="phone"/> under <paramref name="countryCode"/>, activates it with the local inbox's code, and names the account.</summary>
    public static void SignUp(SdlTestApp app, string countryCode, string phone, string firstName, string lastName = "")
    {
        // Needs an app with nobody signed in, because the walk begins at the welcome page.
        app.FrameUntil(() => app.IsShown("Start/Start/BtnStart"), "the welcome page");
        app.Click("Start/Start/BtnStart");
        app.TypeInto("Start/Register/IfCountryCode", countryCode);
        app.TypeInto("Start/Register/IfPhone", phone);
        app.Click("Start/Register/BtnRegisterDone");
        // The code reaches the local inbox only after the service has handled the registration,
        // hence the wait before using it.
        app.FrameUntil(() => app.IsShown("Start/Active/LocalInbox/BtnUseCode"), "the local inbox's code");
        app.Click("Start/Active/LocalInbox/BtnUseCode");
        app.Click("Start/Active/BtnDone");
        app.FrameUntil(() => app.IsShown("Start/UpdateAccount/IfFirstname"), "the name page");
        app.TypeInto("Start/UpdateAccount/IfFirstname", firstName);
        // An empty last name leaves the field untouched.
        if (lastName.Length > 0)
            app.TypeInto("Start/UpdateAccount/IfLastname", lastName);
        app.Click("Start/UpdateAccount/BtnDone");
        var manager = app.App.Manager!;
        // The message panel alone is not enough: voice and chat connect on their own, and a
        // loading view may still lie over the panel. Callers rely on all four conditions when they
        // click or read the manager next.
        app.FrameUntil(() => app.IsShown("Main/PanelMessages") && manager.VoiceState == VoiceConnectionState.Connected
            && manager.ChatHub.IsInit && !app.IsShown("Overlays/LoadingOverlay/Loading"), "signed in");
    }
}
