/*
 * Tests the desktop versions of the services the client expects from its platform: device
 * identity, address book, permissions and push. The tests that need files work in a temporary
 * folder that belongs to one test, and a second object made on the same folder shows what was
 * really stored. Callbacks meant for the main thread go into a list or an EventProcessor, which
 * the test runs by hand, so it can check that nothing was answered earlier.
 */
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Desktop.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Tests;

public sealed class PlatformFacilityTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so no case sees another's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvo-platform-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_device_identifier_is_made_once_per_profile_and_kept()
    {
        var first = new DesktopDeviceInfo(Path.Combine(_dir, "a")).DeviceUniqueIdentifier;
        // Does nothing when the folder exists, so whatever the first object stored there stays for
        // the next one.
        Directory.CreateDirectory(Path.Combine(_dir, "a"));
        var again = new DesktopDeviceInfo(Path.Combine(_dir, "a"));
        // Another profile on the same machine: an identifier taken from the machine alone would be
        // equal here and fail.
        var other = new DesktopDeviceInfo(Path.Combine(_dir, "b"));

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again.DeviceUniqueIdentifier);
        Assert.NotEqual(first, other.DeviceUniqueIdentifier);
        Assert.False(string.IsNullOrWhiteSpace(again.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(again.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(again.ApplicationVersion));
    }

    /// <summary>
    /// What Profile puts on disk for the identifier file or its copy before the object under test
    /// is made.
    /// </summary>
    public enum IdFile
    {
        Missing,
        Whole,
        Damaged,
    }

    /// <summary>
    /// Has the form the first test demands of a new identifier, 32 lower-case hex digits, so it
    /// counts as whole.
    /// </summary>
    private const string KEPT_ID = "0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData(IdFile.Damaged, IdFile.Whole, "restored from its copy")]
    [InlineData(IdFile.Missing, IdFile.Whole, "restored from its copy")]
    [InlineData(IdFile.Whole, IdFile.Damaged, "copy")]
    [InlineData(IdFile.Whole, IdFile.Missing, null)]
    public void A_device_identifier_with_one_whole_file_is_kept_and_both_files_hold_it_again(IdFile id, IdFile copy, string? warning)
    {
        var profile = Profile(id, copy);
        // Capture starts before the constructor runs, so what is logged while the files are read
        // and repaired is seen.
        using var log = LogCapture.Start();

        var info = new DesktopDeviceInfo(profile, signedIn: true);

        Assert.Equal(KEPT_ID, info.DeviceUniqueIdentifier);
        Assert.Equal(KEPT_ID, File.ReadAllText(Path.Combine(profile, DesktopDeviceInfo.ID_FILE_NAME)).Trim());
        Assert.Equal(KEPT_ID, File.ReadAllText(Path.Combine(profile, DesktopDeviceInfo.ID_FILE_NAME + DesktopDeviceInfo.COPY_SUFFIX)).Trim());
        // Null stands for the case where just the copy is absent: it is written again with nothing
        // logged above or below Info.
        if (warning is null)
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        else
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// Damaged files stop the start even when signedIn is false, since they show that an identifier
    /// once existed. With both files missing it is signedIn that tells a loss from a new profile;
    /// the first test gets a fresh identifier from an empty one.
    /// </summary>
    [Theory]
    [InlineData(IdFile.Damaged, IdFile.Damaged, false)]
    [InlineData(IdFile.Damaged, IdFile.Missing, false)]
    [InlineData(IdFile.Missing, IdFile.Damaged, false)]
    [InlineData(IdFile.Missing, IdFile.Missing, true)]
    public void A_lost_device_identity_stops_the_start_and_is_never_replaced(IdFile id, IdFile copy, bool signedIn)
    {
        var profile = Profile(id, copy);
        // Maps path to content, so the comparison at the end catches a new or deleted file as well
        // as a changed one. For Missing-Missing the map is empty, and no file may appear.
        var before = Directory.GetFiles(profile).ToDictionary(f => f, File.ReadAllText);

        var lost = Assert.Throws<DeviceIdentityLostException>(() => new DesktopDeviceInfo(profile, signedIn));

        Assert.Contains("device identity is lost", lost.Message, StringComparison.Ordinal);
        Assert.Contains("Restore", lost.Message, StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFiles(profile).ToDictionary(f => f, File.ReadAllText));
    }

    /// <summary>
    /// The folder is named after the pair, such as Damaged-Whole, and exists even when both files
    /// are missing.
    /// </summary>
    private string Profile(IdFile id, IdFile copy)
    {
        var profile = Path.Combine(_dir, $"{id}-{copy}");
        Directory.CreateDirectory(profile);
        Write(Path.Combine(profile, DesktopDeviceInfo.ID_FILE_NAME), id);
        Write(Path.Combine(profile, DesktopDeviceInfo.ID_FILE_NAME + DesktopDeviceInfo.COPY_SUFFIX), copy);
        return profile;

        // Missing writes nothing. Damaged leaves the first 16 digits of the identifier and three
        // NUL characters, like a file cut short.
        static void Write(string path, IdFile state)
        {
            if (state == IdFile.Whole)
                File.WriteAllText(path, KEPT_ID + "\n");
            else if (state == IdFile.Damaged)
                File.WriteAllText(path, "0123456789abcdef\0\0\0");
        }
    }

    [Fact]
    public void A_vcard_file_gives_names_and_numbers()
    {
        // The first card folds a number over two lines: the leading space goes, giving 028
        // 38221234. The second has no FN, so its name is built from N as given name, then family
        // name, and its number loses the tel: scheme. The third spells UTF-8 bytes in
        // quoted-printable, where =E1=BA=A7 is ầ. The fourth escapes a comma and has no number.
        // The TEL between cards and the card without END must add no contact.
        const string vcf = """
            BEGIN:VCARD
            VERSION:3.0
            FN:Nguyễn Văn An
            N:Nguyễn;Văn An;;;
            TEL;TYPE=CELL:+84 912 345 678
            item1.TEL;type=HOME:028 3822
             1234
            END:VCARD
            BEGIN:VCARD
            VERSION:4.0
            N:Sok;Dara;;;
            TEL;VALUE=uri;TYPE="voice,cell":tel:+855-12-345-678
            END:VCARD
            BEGIN:VCARD
            VERSION:2.1
            FN;CHARSET=UTF-8;ENCODING=QUOTED-PRINTABLE:Tr=E1=BA=A7n B=C3=ADch
            TEL;CELL:0987654321
            END:VCARD
            BEGIN:VCARD
            VERSION:3.0
            FN:Company\, Inc.
            END:VCARD
            TEL:+1 outside a card
            BEGIN:VCARD
            TEL:0900000000
            """;
        // The literal's line ends become CRLF, the line end of the vCard format, so unfolding is
        // tested with it too.
        var contacts = VCardAddressBook.Parse(vcf.Replace("\n", "\r\n"));

        Assert.Equal(4, contacts.Count);
        Assert.Equal("Nguyễn Văn An", contacts[0].Name);
        Assert.Equal(["+84 912 345 678", "028 38221234"], contacts[0].PhoneNumbers);
        Assert.Equal("Dara Sok", contacts[1].Name);
        Assert.Equal(["+855-12-345-678"], contacts[1].PhoneNumbers);
        Assert.Equal("Trần Bích", contacts[2].Name);
        Assert.Equal("Company, Inc.", contacts[3].Name);
        Assert.Empty(contacts[3].PhoneNumbers);
    }

    [Fact]
    public void The_address_book_answers_on_the_main_thread_with_empty_for_a_missing_file()
    {
        var posted = new List<Action>();
        // The delegate plays the main thread's queue. It locks because it may be called from a
        // loading thread while the test polls the list.
        var book = new VCardAddressBook(Path.Combine(_dir, "none.vcf"), a => { lock (posted) posted.Add(a); });
        IReadOnlyList<AddressBookContact>? result = null;
        book.Load(r => result = r);
        SpinWait.SpinUntil(() => { lock (posted) return posted.Count == 1; }, 5000);
        // The action has been posted but not run, so a result here would mean the callback was
        // called off the main thread.
        Assert.Null(result);
        posted[0]();
        Assert.NotNull(result);
        Assert.Empty(result);
    }

    [Fact]
    public void Permissions_are_granted_except_the_microphone_without_a_capture_device()
    {
        var hasMic = false;
        var queue = new List<Action>();
        var permissions = new DesktopPermissions(() => hasMic, queue.Add);
        var answers = new List<string>();

        Assert.True(permissions.HasUserAuthorizedPermission(IPermissions.READ_CONTACTS));
        Assert.False(permissions.HasUserAuthorizedPermission(IPermissions.RECORD_AUDIO));
        Assert.False(permissions.HasUserAuthorizedPermission("android.permission.CAMERA"));
        permissions.RequestUserPermission(IPermissions.RECORD_AUDIO, p => answers.Add("granted " + p), p => answers.Add("denied " + p));
        // Changed before either answer is delivered: the first request must still say denied, so
        // the decision is made at the request and only the answer waits. The lambda reads the
        // variable afresh, so the second request sees the device.
        hasMic = true;
        permissions.RequestUserPermission(IPermissions.RECORD_AUDIO, p => answers.Add("granted " + p), p => answers.Add("denied " + p));
        Assert.Empty(answers);
        queue.ForEach(a => a());
        Assert.Equal([$"denied {IPermissions.RECORD_AUDIO}", $"granted {IPermissions.RECORD_AUDIO}"], answers);
    }

    [Fact]
    public void The_push_stand_in_keeps_its_device_id_subscription_and_user()
    {
        var settings = new FileSettingsStore(_dir);
        var opened = new List<string>();
        var shown = new List<string>();
        var main = new EventProcessor();
        // ShowNotification records the title and returns true, so shown lists exactly the messages
        // that got as far as the screen.
        var push = new LocalPushService(settings, main.QueueEvent) { ShowNotification = (t, b) => { shown.Add(t); return true; } };
        Assert.False(push.Deliver("early", "before initialise"));
        push.Initialize("app-id", opened.Add);
        var state = push.GetDeviceState();
        Assert.True(state.Subscribed);
        Assert.NotNull(state.DeviceId);
        push.SetExternalUserId("0912345678");

        // A new store on the same folder shares no memory with the first, so equal values must
        // have come from disk.
        var again = new LocalPushService(new FileSettingsStore(_dir), main.QueueEvent);
        again.Initialize("app-id", _ => { });
        Assert.Equal(state.DeviceId, again.GetDeviceState().DeviceId);
        Assert.Equal("0912345678", again.ExternalUserId);

        Assert.True(push.Deliver("Kelvo", "Tin nhắn mới"));
        push.DisablePush(true);
        Assert.False(push.GetDeviceState().Subscribed);
        Assert.False(push.Deliver("Kelvo", "dropped"));
        push.Open("{\"id\":1}");
        // The handler runs on the main thread, in its next frame.
        Assert.Empty(opened);
        main.Update();
        push.RemoveExternalUserId();
        // Neither "early", sent before Initialize, nor the message sent after DisablePush reached
        // ShowNotification.
        Assert.Equal(["Kelvo"], shown);
        Assert.Equal(["{\"id\":1}"], opened);
        Assert.Null(push.ExternalUserId);
    }
}
