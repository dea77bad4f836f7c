using System.Security.Cryptography;
using System.Text;
using Kelvo.Client.Controller;
using Kelvo.Client.Ui;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Platform;
using Kelvo.Services;

namespace Kelvo.Desktop.Tests.Conversations;

/// <summary>
/// The real application window (offscreen) for an account registered beforehand: the profile
/// holds the account's device identifier, its stored user name (so it signs in silently on
/// start), the interface language and a vCard address book; the window is stepped until the
/// conversation list has loaded with voice and hub connected.
/// </summary>
internal sealed class SignedInApp : IDisposable
{
    private readonly string _home;

    private SignedInApp(SdlTestApp app, string home, ChatPeer account)
    {
        App = app;
        _home = home;
        Account = account;
    }

    public SdlTestApp App { get; }

    /// <summary>The account this window is signed in as (its REST side, for checks).</summary>
    public ChatPeer Account { get; }

    public KelvoManager Manager => App.App.Manager!;

    public KelvoUIManager Ui => Manager.KelvoUI;

    /// <summary>
    /// Registers <paramref name="username"/> for a fresh profile whose address book holds
    /// <paramref name="book"/> (name, number) and starts the window signed in as it.
    /// </summary>
    public static async Task<SignedInApp> StartAsync(KelvoServicesHost services, string username, string firstname,
        IEnumerable<(string Name, string Number)> book, string language = "English", Action<KelvoManager>? configure = null, bool syncContacts = true,
        (int Width, int Height)? windowSize = null)
    {
        var home = Directory.CreateTempSubdirectory("kelvo-conversations-").FullName;
        var profile = ProfileDirectory.For("test", home);
        Directory.CreateDirectory(profile);
        var device = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        File.WriteAllText(Path.Combine(profile, DesktopDeviceInfo.ID_FILE_NAME), device);
        var account = await ChatPeer.RegisterForDeviceAsync(services, username, firstname, device);
        var settings = new FileSettingsStore(profile);
        settings.SetString("ZR_UserName", username);
        settings.SetString("UserLanguage", language);
        // The user has switched address-book synchronisation on (unless the test is about it): the book is matched at login.
        if (syncContacts)
            settings.SetString(KelvoUIManager.SYNC_CONTACTS_KEY, "1");
        settings.Save();
        var vcf = Path.Combine(home, "contacts.vcf");
        File.WriteAllText(vcf, string.Concat(book.Select(b => $"BEGIN:VCARD\r\nVERSION:3.0\r\nFN:{b.Name}\r\nTEL;TYPE=CELL:{b.Number}\r\nEND:VCARD\r\n")), Encoding.UTF8);

        var app = new SdlTestApp(DesktopApp.APP_SCREEN, EmbeddedServices.SettingsFor(services), home, vcf, windowSize: windowSize);
        var signedIn = new SignedInApp(app, home, account);
        try
        {
            configure?.Invoke(signedIn.Manager);
            app.FrameUntil(() => signedIn.Manager.MainAccountData is not null && app.IsShown("Main/PanelMessages") && !app.IsShown("Start")
                && signedIn.Manager.VoiceState == VoiceConnectionState.Connected && signedIn.Manager.VoiceClient.OurUserState?.UserId > 0
                && signedIn.Manager.ChatHub.IsInit
                && !app.IsShown("Overlays/LoadingOverlay/Loading"), "a silent sign-in and the lists", 30);
        }
        catch
        {
            signedIn.Dispose();
            throw;
        }
        return signedIn;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (network answers arrive between frames).</summary>
    public void FrameUntil(Func<bool> condition, string what, double seconds = 15) => App.FrameUntil(condition, what, seconds);

    /// <summary>
    /// Frames until every request sent has been answered and its answer handled: the connector
    /// counts a request done once its answer is queued, and one more frame runs what was queued last.
    /// </summary>
    public void FrameUntilAnswered(string what)
    {
        FrameUntil(() => Manager.Connector.RequestsInFlight == 0, what);
        App.Frame();
    }

    public void Click(string path) => App.Click(path);

    public void Shot(string name) => App.Shot(name);

    public bool IsShown(string path) => App.IsShown(path);

    public void Dispose()
    {
        App.Dispose();
        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
