using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Server;
using Kelvo.Desktop.Platform;
using Kelvo.Desktop.Tests.EndToEnd;

namespace Kelvo.Desktop.Tests.Calls;

/// <summary>
/// One person of an end-to-end call: a home with a returning user's profile (the device it signed
/// up on and its user name), an address book naming the others, a microphone file and a speaker
/// file, and the kelvo child that runs it.
/// </summary>
internal sealed partial class CallParty : IDisposable
{
    private string? _micStartLine;
    private string? _speakerStartLine;

    private readonly bool _ownsHome;

    private CallParty(string name, string number, int tone, int micRate, KelvoHome? home)
    {
        Name = name;
        Number = number;
        Tone = tone;
        _ownsHome = home is null;
        Home = home ?? new KelvoHome();
        Profile = "user" + number;
        DeviceId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // Named by the number: several people may share one home (one user's profiles).
        MicFile = Path.Combine(Home.Root, $"mic-{number}.wav");
        SpeakerFile = Path.Combine(Home.Root, $"speaker-{number}.wav");
        ContactsFile = Path.Combine(Home.Root, $"contacts-{number}.vcf");
        ToneBursts.Write(MicFile, micRate, tone);
    }

    public string Name { get; }

    public string Number { get; }

    public int Tone { get; }

    public KelvoHome Home { get; }

    public string Profile { get; }

    public string DeviceId { get; }

    public string MicFile { get; }

    public string SpeakerFile { get; }

    public string ContactsFile { get; }

    public int AccountId { get; private set; }

    /// <summary>The token of the sign-up; the child's own log-in replaces it.</summary>
    public string SignUpToken { get; private set; } = "";

    public KelvoProcess? Kelvo { get; private set; }

    public KelvoProcess Process => Kelvo ?? throw new InvalidOperationException(Name + " is not running");

    /// <summary>When the microphone file's first sample played, on the monotonic clock.</summary>
    public double MicStart => Seconds(_micStartLine);

    /// <summary>When the speaker file's first sample played, on the monotonic clock.</summary>
    public double SpeakerStart => Seconds(_speakerStartLine);

    /// <summary>
    /// Signs the user up through the REST service on this profile's device, and lays the profile
    /// out as a returning user's, in a home of its own or in <paramref name="home"/> (not disposed with the party).
    /// </summary>
    public static async Task<CallParty> SignUpAsync(RestAccounts rest, string name, string number, int tone, int micRate, string language = "English",
        KelvoHome? home = null)
    {
        var party = new CallParty(name, number, tone, micRate, home);
        var (id, token) = await rest.RegisterAsync(number, name, party.DeviceId);
        party.AccountId = id;
        party.SignUpToken = token;
        var profile = party.Home.ProfileDirectory(party.Profile);
        Directory.CreateDirectory(profile);
        File.WriteAllText(Path.Combine(profile, DesktopDeviceInfo.ID_FILE_NAME), party.DeviceId);
        var settings = new FileSettingsStore(profile);
        settings.SetString(KelvoConnector.USER_NAME_KEY, number);
        // The user has switched address-book synchronisation on: the book is matched at login.
        settings.SetString(Client.Ui.KelvoUIManager.SYNC_CONTACTS_KEY, "1");
        settings.SetString(Client.Text.PhraseTable.USER_LANGUAGE_KEY, language);
        settings.Save();
        return party;
    }

    /// <summary>Writes the address book: the others, by name and number.</summary>
    public void Knows(params CallParty[] others) =>
        File.WriteAllText(ContactsFile, string.Concat(others.Select(o => $"BEGIN:VCARD\nVERSION:3.0\nFN:{o.Name}\nTEL:+{o.Number}\nEND:VCARD\n")));

    /// <summary>Replaces what the microphone file says (before <see cref="Start"/>).</summary>
    public void Says(float[] samples, int rate) => WavFile.Write(MicFile, samples, rate, 1);

    /// <summary>Sets one of the profile's settings (before <see cref="Start"/>).</summary>
    public void Setting(string key, string value)
    {
        var settings = new FileSettingsStore(Home.ProfileDirectory(Profile));
        settings.SetString(key, value);
        settings.Save();
    }

    /// <summary>Starts the child and waits until it is signed in with voice and hub and its conversations are listed.</summary>
    public void Start(LocalServices services, bool voiceTunnel = false, IReadOnlyDictionary<string, string?>? environment = null, params string[] more)
    {
        List<string> arguments = ["--contacts", ContactsFile, "--mic-file", MicFile, "--speaker-file", SpeakerFile, .. more];
        if (voiceTunnel)
            arguments.Add("--voice-tunnel");
        Start(new KelvoStartInfo
        {
            Profile = Profile,
            Services = services,
            Home = Home,
            Arguments = arguments,
            Environment = environment ?? new Dictionary<string, string?>(),
        });
    }

    /// <summary>
    /// Starts the child on SDL's sound devices instead of the files (the disk driver, named in
    /// <paramref name="environment"/>), and waits as <see cref="Start(LocalServices, bool, IReadOnlyDictionary{string, string?}?, string[])"/> does.
    /// </summary>
    public void StartOnSdl(LocalServices services, IReadOnlyDictionary<string, string?> environment) =>
        Start(new KelvoStartInfo
        {
            Profile = Profile,
            Services = services,
            Home = Home,
            Arguments = ["--contacts", ContactsFile],
            Environment = environment,
        });

    /// <summary>As <see cref="Start(LocalServices, bool, IReadOnlyDictionary{string, string?}?, string[])"/>, with the user's own services process of <paramref name="user"/>.</summary>
    public void Start(UserServicesHome user) =>
        Start(user.Window(Profile, ["--contacts", ContactsFile, "--mic-file", MicFile, "--speaker-file", SpeakerFile]));

    private void Start(KelvoStartInfo info)
    {
        Kelvo = KelvoProcess.Start(info);
        var kelvo = Kelvo;
        kelvo.WaitUntil(() => kelvo.State() is { SignedIn: true, Voice: "connected", Hub: "connected", Screen: "Main/PanelMessages" }
            && !kelvo.Get("Overlays/LoadingOverlay/Loading").Visible, Name + " signed in");
        // Read now: the child's output keeps only its latest lines.
        _micStartLine = kelvo.Output.Split('\n').FirstOrDefault(l => l.Contains("Microphone file ", StringComparison.Ordinal));
        _speakerStartLine = kelvo.Output.Split('\n').FirstOrDefault(l => l.Contains("Speaker file ", StringComparison.Ordinal));
    }

    /// <summary>Opens the conversation with <paramref name="peer"/> from the conversation list and presses the call button.</summary>
    public void CallFromConversation(CallParty peer)
    {
        var kelvo = Process;
        string? entry = null;
        kelvo.WaitUntil(() => (entry = kelvo.FindText(peer.Name, under: "Main/PanelMessages/Mask/Content") is [var first, ..] ? first : null) is not null, "the conversation with " + peer.Name);
        kelvo.Click(entry!);
        // The conversation's history is read as it opens; the loading view covers the screen meanwhile.
        kelvo.WaitUntil(() => kelvo.State().Screen == "Main/Chat" && !kelvo.Get("Overlays/LoadingOverlay/Loading").Visible, "the chat screen");
        kelvo.Click("Main/Chat/Header/BtnCall");
    }

    public KelvoState State() => Process.State();

    /// <summary>
    /// Saves the window as NAME.png into the folder KELVO_SCREENSHOTS names, when it names one
    /// (how docs/screens is made); does nothing otherwise.
    /// </summary>
    public void Shot(string name)
    {
        if (Environment.GetEnvironmentVariable("KELVO_SCREENSHOTS") is not { Length: > 0 } folder)
            return;
        Directory.CreateDirectory(folder);
        Process.Screenshot(Path.GetFullPath(Path.Combine(folder, name + ".png")));
    }

    public void WaitCall(string call, string what) =>
        Process.WaitUntil(() => Process.State().Call == call, Name + " " + what);

    /// <summary>The rows of the call history screen, top first: each row's shown texts.</summary>
    public List<IReadOnlyList<string>> History()
    {
        var kelvo = Process;
        if (kelvo.State().Screen == "Main/Chat")
            kelvo.Click("Main/Chat/Header/BtnBack");
        kelvo.WaitUntil(() => kelvo.State().Screen == "Main/PanelMessages" && !kelvo.Get("Overlays/LoadingOverlay/Loading").Visible, "the conversation list");
        kelvo.Click("Main/PanelMessages/Header/BtnMenu");
        kelvo.Click("Main/PanelMessages/PanelMenu/Container/Content/BtnCalls");
        kelvo.WaitUntil(() => kelvo.State().Screen == "Main/PanelCall" && !kelvo.Get("Overlays/LoadingOverlay/Loading").Visible, "the call history");
        return kelvo.Children("Main/PanelCall/Mask/Content").Where(c => c.Visible).Select(c => c.Texts).ToList();
    }

    /// <summary>Ends the child by SIGTERM (as a desktop session ends) and reads what its speakers played.</summary>
    public WavAudio StopAndHear()
    {
        Kelvo?.Dispose();
        Kelvo = null;
        return WavFile.Read(SpeakerFile);
    }

    public void Dispose()
    {
        Kelvo?.Dispose();
        if (_ownsHome)
            Home.Dispose();
    }

    private static double Seconds(string? line)
    {
        var match = MonotonicPattern().Match(line ?? "");
        return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : throw new InvalidOperationException("No time base in: " + line);
    }

    [GeneratedRegex(@"played at monotonic ([0-9]+\.[0-9]+) s")]
    private static partial Regex MonotonicPattern();
}
