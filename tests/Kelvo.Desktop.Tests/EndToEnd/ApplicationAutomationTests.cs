namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>The application itself (no --screen), driven over the automation channel in a real kelvo child against local services.</summary>
public sealed class ApplicationAutomationTests
{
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
        Assert.NotEmpty(kelvo.FindText(code, under: "Start/Active/LocalInbox"));
        Assert.False(kelvo.State().SignedIn);
    }
}
