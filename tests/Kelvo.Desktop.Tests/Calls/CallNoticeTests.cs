/*
 * Runs two kelvo child processes against local services to check that an incoming call can be
 * answered from a desktop notification. A session bus started for the test records the notices
 * shown and closed, and the test presses an action there as a user would. Each call state is
 * awaited before the next step, because the processes run independently.
 */
using Kelvo.Desktop.Tests.Desktop;
using Kelvo.Desktop.Tests.EndToEnd;

namespace Kelvo.Desktop.Tests.Calls;

/// <summary>A call to a window that is not focused rings on the desktop too, and its notice answers it.</summary>
[Collection(CallsCollection.NAME)]
public sealed class CallNoticeTests
{
    [Fact]
    public async Task An_incoming_call_to_an_unfocused_window_is_an_urgent_notice_whose_Accept_answers_it_and_which_goes_when_the_call_ends()
    {
        await using var bus = await SessionBus.StartAsync();
        await using var services = await LocalServices.StartAsync();
        using var rest = new RestAccounts(services.Host);
        using var an = await CallParty.SignUpAsync(rest, "An", "84913000011", 440, 44100);
        using var binh = await CallParty.SignUpAsync(rest, "Bình", "84913000012", 660, 22050);
        await CallEndToEndTests.Acquaint(rest, an, binh);
        an.Start(services);
        binh.Start(services, environment: new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address });
        // Focus has to be gone before the call comes in, so the wait confirms that the child has
        // applied the command.
        binh.Process.Request("""{"cmd":"focus","focused":false}""");
        binh.Process.WaitUntil(() => binh.State().WindowFocused == false, "Bình's window unfocused");

        an.CallFromConversation(binh);
        binh.WaitCall("ringing-in", "rings");
        ShownNotice? notice = null;
        binh.Process.WaitUntil(() => (notice = bus.Shown.FirstOrDefault(n => n.Actions.Contains("accept"))) is not null, "the call's notice");
        Assert.Equal(2, notice!.Urgency);
        Assert.Contains("An", notice.Body);
        // Actions alternates key and label, so the even indexes 0, 2 and 4 hold the keys.
        Assert.Equal(["default", "accept", "decline"], notice.Actions.Where((_, i) => i % 2 == 0));

        bus.Press(notice.Id, "accept");
        an.WaitCall("talking", "talks");
        binh.WaitCall("talking", "talks");
        binh.Process.WaitUntil(() => bus.Closed.Contains(notice.Id), "the notice gone once answered");

        an.Process.Click("Main/PanelCalling/PanelTalking/BtnCallStop");
        an.WaitCall("idle", "is idle");
        binh.WaitCall("idle", "is idle");
    }
}
