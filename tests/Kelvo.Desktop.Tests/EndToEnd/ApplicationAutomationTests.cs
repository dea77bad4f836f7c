/*
 * Drives the real application through sign-up, silent sign-in and log-out by pressing its controls
 * and reading its state over the automation channel. Both tests start their own local services and
 * a child process against them, then alternate an action with a wait for the screen it leads to,
 * since the next control can only be used once its page is up. The SignUp helpers carry a fresh
 * child from the welcome page to the conversation list; other end-to-end tests call them too, so a
 * changed element path or default there reaches beyond this class.
 */
namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>The application itself (no --screen), driven over the automation channel in a real kelvo child against local services.</summary>
public sealed class ApplicationAutomationTests
{
    [Fact]
    public async Task A_newcomer_signs_up_is_signed_in_again_silently_on_the_next_start_and_logs_out_to_registration()
    {
        await using var services = await LocalServices.StartAsync();
        // Declared outside both runs because the second start can only sign in silently from what
        // the first one left in this home.
        using var home = new KelvoHome();
        using (var kelvo = KelvoProcess.Start(new KelvoStartInfo { Profile = "newcomer", Services = services, Home = home }))
        {
            SignUp(kelvo, services);
            var state = kelvo.State();
            // The default phone 0912345678 becomes the user name 84912345678: country code first,
            // leading zero dropped.
            Assert.Equal("84912345678", state.User);
            Assert.Equal("Main/PanelMessages", state.Screen);
        }

        // Starts only after the first child is disposed at the end of its block, with the same
        // profile and home.
        using (var kelvo = KelvoProcess.Start(new KelvoStartInfo { Profile = "newcomer", Services = services, Home = home }))
        {
            // Nothing is typed or clicked in this run before the wait, so reaching this state
            // proves the sign-in needed no input.
            kelvo.WaitUntil(() => kelvo.State() is { SignedIn: true, Voice: "connected", Hub: "connected" }, "a silent sign-in");
            Assert.False(kelvo.Get("Start/Start/BtnStart").Visible);

            kelvo.WaitUntil(() => !kelvo.Get("Overlays/LoadingOverlay/Loading").Visible, "the lists to load");
            kelvo.Click("Main/PanelMessages/Header/BtnMenu");
            kelvo.Click("Main/PanelMessages/PanelMenu/Container/Content/BtnLogout");
            kelvo.WaitUntil(() => kelvo.Get("Overlays/LoadingOverlay/LoadingConfirm/BtnYes").Visible, "the log-out question");
            kelvo.Click("Overlays/LoadingOverlay/LoadingConfirm/BtnYes");
            // The state below is read just once, so this wait has to come first.
            kelvo.WaitUntil(() => kelvo.Get("Start/Register/IfPhone").Visible, "the registration page");
            // The reconnect count is this run's history, not the signed-out state: on a starved machine
            // the voice link may drop and come back during the silent sign-in, as it should.
            Assert.Equal(new KelvoState(false, null, "disconnected", "disconnected", null, "idle"),
                kelvo.State() with { Screen = null, Language = null, Title = null, WindowFocused = null, VoiceReconnects = 0 });
        }
    }

    /// <summary>Through the window as a person does it: a Vietnamese number typed with its leading zero, the outbox's code, a name.</summary>
    internal static void SignUp(KelvoProcess kelvo, LocalServices services, string phone = "0912345678", string firstName = "Mai") =>
        SignUp(kelvo, services.LastCode, phone, firstName);

    /// <summary>As above, with the one-time code read by <paramref name="lastCode"/> (user name → code).</summary>
    internal static void SignUp(KelvoProcess kelvo, Func<string, string?> lastCode, string phone = "0912345678", string firstName = "Mai")
    {
        // Needs a child that is signed out and at the welcome page; visible alone is not enough,
        // as the button may not yet accept a press.
        kelvo.WaitUntil(() => kelvo.Get("Start/Start/BtnStart") is { Visible: true, Interactable: true }, "the welcome button can be pressed");
        kelvo.Click("Start/Start/BtnStart");
        kelvo.WaitUntil(() => kelvo.Get("Start/Register/IfPhone").Visible, "the registration page shows");
        kelvo.Type("Start/Register/IfCountryCode", "+84");
        kelvo.Type("Start/Register/IfPhone", phone);
        kelvo.Key("Return");
        kelvo.WaitUntil(() => kelvo.Get("Start/Active/LocalInbox/BtnUseCode").Visible, "the activation page offers the local code");
        // Must match the key the services file the code under: 0987654321 gives 84987654321.
        // TrimStart removes every leading zero, not just one.
        var username = "84" + phone.TrimStart('0');
        // Asked once without polling, which relies on the wait above: a null here fails the test
        // at once.
        var code = lastCode(username);
        Assert.NotNull(code);
        kelvo.Type("Start/Active/IfCode", code);
        kelvo.Click("Start/Active/BtnDone");
        kelvo.WaitUntil(() => kelvo.Get("Start/UpdateAccount/IfFirstname").Visible, "the name page");
        // The name page can be visible while the loading view is still up, so both waits are
        // needed before typing.
        kelvo.WaitUntil(() => !kelvo.Get("Overlays/LoadingOverlay/Loading").Visible, "the loading view to go");
        kelvo.Type("Start/UpdateAccount/IfFirstname", firstName);
        kelvo.Click("Start/UpdateAccount/BtnDone");
        // Returns only when voice, hub and screen are all ready, so callers can use the
        // conversation list without waiting for the connection.
        kelvo.WaitUntil(() => kelvo.State() is { SignedIn: true, Voice: "connected", Hub: "connected", Screen: "Main/PanelMessages" }, "signed in with voice and hub");
    }

    [Fact]
    public async Task A_new_number_is_registered_from_the_welcome_page_and_the_activation_page_offers_the_outbox_code()
    {
        await using var services = await LocalServices.StartAsync();
        using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Profile = "newcomer", Services = services });

        // The welcome button waits for the configuration.
        kelvo.WaitUntil(() => kelvo.Get("Start/Start/BtnStart") is { Visible: true, Interactable: true }, "the welcome button can be pressed");
        kelvo.Click("Start/Start/BtnStart");
        kelvo.WaitUntil(() => kelvo.Get("Start/Register/IfPhone").Visible, "the registration page shows");
        kelvo.Type("Start/Register/IfCountryCode", "+84");
        kelvo.Type("Start/Register/IfPhone", "0912345678");
        kelvo.Key("Return");

        kelvo.WaitUntil(() => kelvo.Get("Start/Active/LocalInbox/BtnUseCode").Visible, "the activation page offers the local code");
        var code = services.LastCode("84912345678");
        Assert.NotNull(code);
        // Searches only below the inbox element, so the same digits shown elsewhere on the page
        // would not satisfy it.
        Assert.NotEmpty(kelvo.FindText(code, under: "Start/Active/LocalInbox"));
        // Offering the code must not use it: the number stays signed out until the code is
        // submitted.
        Assert.False(kelvo.State().SignedIn);
    }
}
