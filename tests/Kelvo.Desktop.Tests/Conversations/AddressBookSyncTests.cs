using Kelvo.Client.Ui;
using Kelvo.Desktop.Tests.EndToEnd;
using Kelvo.Services;

namespace Kelvo.Desktop.Tests.Conversations;

/// <summary>
/// The address book leaves the machine only while the user has address-book synchronisation
/// switched on: a login with the switch off sends none of it, and turning the switch on in the
/// settings sends it (and is kept for the next start).
/// </summary>
public sealed class AddressBookSyncTests : IAsyncLifetime
{
    private LocalServices _local = null!;

    private KelvoServicesHost Services => _local.Host;

    public async Task InitializeAsync() => _local = await LocalServices.StartAsync();

    public async Task DisposeAsync() => await _local.DisposeAsync();

    [Fact]
    public async Task The_book_is_sent_only_once_the_sync_switch_is_on()
    {
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911112222", "Bình", "Trần");
        using var an = await SignedInApp.StartAsync(Services, "84922223333", "An", [("Bình Trần", "+84 911 112 222")], syncContacts: false);
        an.FrameUntilAnswered("the contacts after login");

        // The service never saw Bình's number: it would have matched him.
        Assert.DoesNotContain(an.Manager.Contacts, c => c.AccountID == binh.Id);

        an.Ui.OpenSetting();
        an.App.Frame();
        Assert.Null(an.Manager.Settings.GetString(KelvoUIManager.SYNC_CONTACTS_KEY));
        an.Click("Main/PanelSetting/Mask/Content/Setting/Sync/TgNotify");
        an.FrameUntil(() => an.Manager.Contacts.Any(c => c.AccountID == binh.Id), "Bình matched from the book");
        Assert.Equal("1", an.Manager.Settings.GetString(KelvoUIManager.SYNC_CONTACTS_KEY));

        // Off again: the choice is kept and the next lookups carry no book.
        an.Click("Main/PanelSetting/Mask/Content/Setting/Sync/TgNotify");
        Assert.Equal("0", an.Manager.Settings.GetString(KelvoUIManager.SYNC_CONTACTS_KEY));
        Assert.Equal("", an.Ui.ListContactImport);
    }
}
