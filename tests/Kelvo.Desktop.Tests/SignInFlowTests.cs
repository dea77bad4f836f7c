/*
 * Drives the application through SdlTestApp by clicking and typing at element paths, then checks
 * both what is shown and what the app's manager reports. One test method runs once per language,
 * and xUnit builds a new instance for each run, so each has its own profile home and local
 * services. Within a run two apps start one after the other on that home: the first leaves a
 * signed-in profile behind, the second has to pick it up and then log out. Steps depend on the
 * screen the previous one left open, so their order matters.
 */
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.View;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Tests.EndToEnd;
using Kelvo.Diagnostics;
using Kelvo.Services;
using static SDL.SDL3;

namespace Kelvo.Desktop.Tests;

/// <summary>
/// The whole sign-in path in the real window (offscreen), against the real local services on
/// loopback: a new user registers, activates with the code the development outbox holds, names
/// themself and lands on the conversation list with voice and hub connected; the next start of
/// the same profile signs in without a word; log-out returns to registration.
/// </summary>
[Collection(SdlCollection.NAME)]
public sealed class SignInFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by both app starts of a run. SdlTestApp deletes only a home it created itself, so
    /// this one outlives each app and is deleted in DisposeAsync.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("kelvo-signin-home-").FullName;
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so the test never sees the
    /// null.
    /// </summary>
    private LocalServices _local = null!;

    private KelvoServicesHost Services => _local.Host;

    public async Task InitializeAsync() => _local = await LocalServices.StartAsync(o => o.Salt = "7");

    public async Task DisposeAsync()
    {
        await _local.DisposeAsync();
        Directory.Delete(_home, recursive: true);
    }

    [Theory]
    [InlineData("English", "We sent a code by SMS to +84912345678")]
    [InlineData("Vietnamese", "Chúng tôi đã gửi mã qua SMS đến số +84912345678")]
    public void A_new_user_registers_activates_and_is_signed_in_and_stays_signed_in_across_a_restart(string language, string smsNote)
    {
        // Spans both app starts: a timeout during sign-in prints these lines, and the last
        // assertion searches them for errors.
        using var log = LogCapture.Start();
        var deployment = EmbeddedServices.SettingsFor(Services);
        // Suffix for the screenshot names: "English" gives "en", "Vietnamese" gives "vi".
        var lang = language[..2].ToLowerInvariant();
        // The language is the user's stored choice, as the settings screen leaves it.
        var stored = new Kelvo.Desktop.Platform.FileSettingsStore(Kelvo.Desktop.Platform.ProfileDirectory.For("test", _home));
        stored.SetString("UserLanguage", language);
        // Has to reach the disk before the app is built, since the SdlTestApp constructor already
        // starts the app and runs a frame. The profile name "test" matches the one SdlTestApp
        // passes.
        stored.Save();

        using (var app = new SdlTestApp(DesktopApp.APP_SCREEN, deployment, _home))
        {
            app.FrameUntil(() => app.IsShown("Start/Start/BtnStart"), "the welcome page's button");
            app.Shot($"start-welcome.{lang}");
            app.Click("Start/Start/BtnStart");
            app.FrameUntil(() => app.IsShown("Start/Register/IfPhone"), "the registration page");
            app.Click("Start/Register/BtnCountry");
            app.FrameUntil(() => app.IsShown("Start/Register/PanelCountries/Container/Mask/Content/Country1"), "the country list");
            app.Shot($"start-countries.{lang}");
            app.Click("Start/Register/PanelCountries/BtnClose");
            app.Frame();

            // A Vietnamese number typed with its leading zero.
            app.TypeInto("Start/Register/IfCountryCode", "+84");
            // Together with +84 this has to become +84912345678, the zero dropped; the SMS note
            // below and the signed-in user name both check it.
            app.TypeInto("Start/Register/IfPhone", "0912345678");
            app.Shot($"start-register.{lang}");
            app.Click("Start/Register/BtnRegisterDone");
            app.FrameUntil(() => app.IsShown("Start/Active/LocalInbox/BtnUseCode"), "the local inbox's code");
            Assert.Equal(smsNote, app.Root.Get<TextElement>("Start/Active/ActiveBySMS/TextNote").Text);
            app.Shot($"start-activate.{lang}");

            // The button fills in the code, so the test never has to read it from the services.
            app.Click("Start/Active/LocalInbox/BtnUseCode");
            app.Frame();
            app.Click("Start/Active/BtnDone");
            app.FrameUntil(() => app.IsShown("Start/UpdateAccount/IfFirstname"), "the name page");

            // The hub and the voice server connect meanwhile, behind the loading overlay.
            app.FrameUntil(() => !app.IsShown("Overlays/LoadingOverlay"), "the loading overlay to go");
            app.TypeInto("Start/UpdateAccount/IfFirstname", "Mai");
            app.TypeInto("Start/UpdateAccount/IfLastname", "Nguyễn");
            app.Shot($"start-name.{lang}");
            app.Click("Start/UpdateAccount/BtnDone");
            var manager = app.App.Manager!;
            try
            {
                // The screens and the two connections are waited for together, under one limit of
                // 15 seconds, because the list can show before voice or hub is ready.
                app.FrameUntil(() => app.IsShown("Main/PanelMessages") && !app.IsShown("Start")
                    && manager.VoiceState == VoiceConnectionState.Connected && manager.ChatHub.IsInit, "signed in with voice and hub");
            }
            catch (TimeoutException e)
            {
                // The plain timeout names only the awaited condition; the manager's state and the
                // log tell which part of it was missing.
                throw new TimeoutException(e.Message + $"; state {manager.GetState()}; log:\n" + string.Join("\n", log.Lines.Select(l => l.Level + " " + l.Text)));
            }

            app.FrameUntil(() => !app.IsShown("Overlays/LoadingOverlay"), "the list to load");
            app.Shot($"messages.{lang}");
            app.Click("Main/PanelMessages/Header/BtnMenu");
            app.FrameUntil(() => app.IsShown("Main/PanelMessages/PanelMenu"), "the menu");
            app.Shot($"messages-menu.{lang}");
            app.Click("Main/PanelMessages/PanelMenu/Container/Content/BtnSetting");
            app.FrameUntil(() => app.IsShown("Main/PanelSetting"), "the settings");
            app.Shot($"settings.{lang}");
            app.Click("Main/PanelSetting/Header/BtnBack");
            app.Click("Main/PanelMessages/Header/BtnMenu");
            app.Click("Main/PanelMessages/PanelMenu/Container/MainUserInfo/BtnEditName");
            app.FrameUntil(() => app.IsShown("Main/PanelChangeName/EditMy"), "the name screen");
            // Changing a name starts from the name the account has.
            Assert.Equal("Mai", app.Root.Get<InputFieldElement>("Main/PanelChangeName/EditMy/IfFirstname").Text);
            Assert.Equal("Nguyễn", app.Root.Get<InputFieldElement>("Main/PanelChangeName/EditMy/IfLastname").Text);
            app.Shot($"changename.{lang}");
            app.Click("Main/PanelChangeName/Header/BtnBack");
            // Escape on the list closes nothing and asks nothing.
            app.PushKey(SDL.SDL_Keycode.SDLK_ESCAPE);
            // PushKey only queues the event, so frames must run before the assertions can show
            // that Escape had no effect.
            app.Frame(2);
            Assert.False(app.IsShown("Overlays/LoadingOverlay/LoadingConfirm"));
            Assert.True(app.IsShown("Main/PanelMessages"));

            var state = manager.GetState();
            Assert.True(state.SignedIn);
            // The user name is the full number in digits, without the plus sign.
            Assert.Equal("84912345678", state.User);
            Assert.Equal(language, state.Language);
            Assert.Equal("Mai", manager.MainAccountData!.Firstname);
        }

        // The first app is disposed by now; the same home and deployment make this a restart of
        // the same profile.
        using (var app = new SdlTestApp(DesktopApp.APP_SCREEN, deployment, _home))
        {
            var manager = app.App.Manager!;
            // No click or key is sent before this holds, so the sign-in can only come from what
            // the profile stored.
            app.FrameUntil(() => manager.VoiceState == VoiceConnectionState.Connected && app.IsShown("Main/PanelMessages")
                && !app.IsShown("Overlays/LoadingOverlay"), "a silent sign-in");
            Assert.False(app.IsShown("Start/Start/BtnStart"));

            app.Click("Main/PanelMessages/Header/BtnMenu");
            app.FrameUntil(() => app.IsShown("Main/PanelMessages/PanelMenu/Container/Content/BtnLogout"), "the menu");
            app.Click("Main/PanelMessages/PanelMenu/Container/Content/BtnLogout");
            app.FrameUntil(() => app.IsShown("Overlays/LoadingOverlay/LoadingConfirm/BtnYes"), "the log-out question");
            app.Click("Overlays/LoadingOverlay/LoadingConfirm/BtnYes");
            app.FrameUntil(() => app.IsShown("Start/Register/IfPhone"), "the registration page after log-out");

            Assert.Null(manager.MainAccountData);
            Assert.Equal(VoiceConnectionState.Disconnected, manager.VoiceState);
            // The stored user name must be gone too, not just the account in memory, or a later
            // start could find it.
            Assert.Null(app.App.Platform.Settings.GetString("ZR_UserName"));
        }
        // Placed after both apps are disposed, so errors logged during their shutdown fail the
        // test as well.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
