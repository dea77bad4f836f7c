using Kelvo.Client.Call;
using Kelvo.Client.Controller;
using Kelvo.Client.Voice;
using Kelvo.Wire.Rest;

namespace Kelvo.Desktop.Tests.Calls;

/// <summary>How the callee's phone names a caller: its own contact name, or the number when the caller is not a contact, never what the caller says of itself.</summary>
[Collection(CallsCollection.NAME)]
public sealed class CallerNameTests(CallRigFixture fixture) : IClassFixture<CallRigFixture>
{
    private CallRig Rig { get; } = fixture.Settled();

    private CallUser An => Rig["An"];

    private CallUser Binh => Rig["Binh"];

    [Fact]
    public async Task A_caller_who_is_not_a_contact_rings_by_number_whatever_name_it_sends()
    {
        // Binh forgets An: out of his address book and his contacts. They still share their conversation, so An can call.
        Binh.AddressBook.Contacts.RemoveAll(c => c.Name == "An");
        Binh.Manager.KelvoUI.SyncContacts();
        Rig.FrameUntil(() => !Binh.Manager.KelvoUI.ListContactImport.Contains(An.Username, StringComparison.Ordinal), "Binh's address book read again");
        await Rig.Rest.PostAsync(RestEndpoints.DELETE_CONTACT, new Dictionary<string, object> { ["accountID"] = An.AccountId },
            Binh.Manager.MainAccountData!.AccessToken);
        Binh.Manager.KelvoUI.PanelContacts.GetContacts();
        Rig.FrameUntil(() => Binh.Manager.GetContactByID(An.AccountId) is null, "An gone from Binh's contacts");

        // An's client names itself as it likes in the call data; the voice server vouches only for its session and number.
        An.Manager.VoiceClient.CallRequest(CallStatus.CALL, An.Manager.VoiceClient.GetUserSession("0|" + Binh.Username), 0, 0,
            new DataCall(An.AccountId, An.Username, 0, fixture.AnBinh, "Customer Care (official)").ToJson());
        Rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn, "Binh's phone to ring");
        Assert.Equal("84912001000", An.Username);
        Assert.Equal("+84 912 001 000 · not in your contacts", Binh.Screen.PeerName);
        Assert.Equal(("Incoming call", "+84 912 001 000 · not in your contacts is calling you"), Binh.Attention.Requests.Last());
        Binh.Screen.BtnAnswerNo.Click();
        Rig.FrameUntil(() => Binh.Phase == CallPhase.Idle && An.Phase == CallPhase.Idle, "both idle");
    }
}
