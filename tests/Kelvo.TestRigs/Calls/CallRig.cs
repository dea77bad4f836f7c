using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Call;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Client.View;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Platform;
using Kelvo.Services;
using Kelvo.Wire.Rest;

namespace Kelvo.TestRigs.Calls;

/// <summary>
/// Users with whole application controllers in this process, against the real local services on
/// loopback: each signs in silently as a returning user, its address book holding the others, so
/// they can reach each other. The frames of all users run on this thread with one manual clock,
/// so the call time-outs are stepped, never slept; the network runs at its own pace meanwhile.
/// </summary>
internal sealed class CallRig : IAsyncDisposable
{
    public const int MIC_SAMPLES_PER_FRAME = 667;   // 16 kHz / 24 frames
    public const int OUTPUT_FRAMES_PER_FRAME = 2000; // 48 kHz / 24 frames

    private readonly string _data;
    private readonly RestAccounts _rest;
    private readonly List<CallUser> _users = [];

    private CallRig(KelvoServicesHost services, string data, IClock clock)
    {
        Clock = clock;
        Services = services;
        _data = data;
        Deployment = EmbeddedServices.SettingsFor(services);
        _rest = new RestAccounts(services);
    }

    public KelvoServicesHost Services { get; }

    public DeploymentSettings Deployment { get; }

    /// <summary>The clock every user's tasks run on: a manual one (tests), or real time (benchmarks), when frames are paced.</summary>
    public IClock Clock { get; }

    /// <summary>Frames keep real time (24 a second) instead of running as fast as they can.</summary>
    public bool Paced => Clock is not ManualClock;

    public IReadOnlyList<CallUser> Users => _users;

    /// <summary>Starts the services and signs in one user per name (given names; numbers are made up), each with its own tone.</summary>
    public static Task<CallRig> StartAsync(params string[] names) => StartAsync(new ManualClock(), names);

    /// <summary>
    /// The users signed in on services of their own. On a manual clock the voice server announces
    /// other users' news at once: its delay is real time, which frames on a manual clock outrun.
    /// </summary>
    public static Task<CallRig> StartAsync(IClock clock, params string[] names) =>
        StartAsync(clock, clock is ManualClock ? TimeSpan.Zero : null, names);

    public static async Task<CallRig> StartAsync(IClock clock, TimeSpan? announcementDelay, params string[] names)
    {
        var data = Directory.CreateTempSubdirectory("kelvo-calls-").FullName;
        var services = await KelvoServicesHost.StartAsync(new KelvoServicesOptions
        {
            DataDirectory = data,
            HttpPort = 0,
            VoicePort = 0,
            Salt = "7",
            MaxCodesPerMinute = 1000,
            ConfigureVoiceServer = announcementDelay is { } delay ? voice => voice.AnnouncementDelay = delay : null,
        });
        var rig = new CallRig(services, data, clock);
        var numbers = names.Select((_, i) => "8491200" + (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        for (var i = 0; i < names.Length; i++)
            await rig._rest.RegisterAsync(numbers[i], names[i], DeviceId(numbers[i]));
        for (var i = 0; i < names.Length; i++)
            rig.AddUser(names[i], numbers[i], 440 + 220 * i, names.Zip(numbers).Where((_, j) => j != i).ToArray());
        rig.FrameUntil(() => rig._users.All(u => u.Manager.VoiceState == VoiceConnectionState.Connected && u.Manager.ChatHub.IsInit
            && u.Manager.Contacts.Count == names.Length - 1 && u.Manager.VoiceClient.OurUserState?.UserId > 0), "everybody signed in with voice and hub");
        return rig;
    }

    public CallUser this[string name] => _users.Single(u => u.Name == name);

    /// <summary>The REST service as the tests reach it beside the clients.</summary>
    internal RestAccounts Rest => _rest;

    /// <summary>One frame of every user, 1/24 s on the manual clock.</summary>
    public void Frame() => Frame(1.0 / 24);

    private void Frame(double seconds)
    {
        if (Clock is ManualClock manual)
            manual.Advance(seconds);
        foreach (var user in _users)
            user.Frame(MIC_SAMPLES_PER_FRAME, OUTPUT_FRAMES_PER_FRAME);
    }

    /// <summary>
    /// Frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of
    /// real time, the manual clock going no faster than real time meanwhile (<see cref="RealTimeSteps"/>).
    /// </summary>
    public void FrameUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var steps = new RealTimeSteps(1.0 / 24);
        Eventually.Until(condition, what, TimeSpan.FromSeconds(seconds), () => string.Join("; ", _users.Select(u => u.Name + ": " + u.Manager.GetState())), () =>
        {
            if (Paced)
            {
                WaitForNextFrame();
                Frame();
                return;
            }
            Thread.Sleep(1);
            Frame(steps.Next());
        });
    }

    private long _frameNumber;

    // Real time: frames fall every 1/24 s, as a window's do.
    private void WaitForNextFrame()
    {
        var next = Math.Floor(Clock.NowSeconds * 24 + 1e-9) + 1;
        if (next <= _frameNumber)
            next = _frameNumber + 1;
        _frameNumber = (long)next;
        var wait = next / 24 - Clock.NowSeconds;
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    /// <summary>
    /// Ends whatever a test that failed half-way left behind (a call talking or ringing, a group's
    /// voice channel), so that the tests after it start from idle as usual. Does nothing when
    /// everybody is idle already.
    /// </summary>
    public void SettleToIdle()
    {
        bool Idle(CallUser u) => u.Phase == CallPhase.Idle && !u.Screen.IsShown && u.Manager.GetMyChannelId() == 0;
        if (_users.All(Idle))
            return;
        foreach (var user in _users)
        {
            if (user.Screen.IsTalking)
                user.Screen.BtnCallStop.Click();
            else if (user.Screen.IsRingingOut)
                user.Screen.BtnCallCancel.Click();
            else if (user.Screen.IsRingingIn)
                user.Screen.BtnAnswerNo.Click();
            else if (user.Phase == CallPhase.Idle && user.Manager.GetMyChannelId() != 0)
                user.Manager.JoinChanel(0);
        }
        FrameUntil(() => _users.All(u => Idle(u) && u.Manager.KelvoUI.PendingCallLogs == 0), "everybody idle after a test that failed half-way");
    }

    /// <summary>Runs the frames of <paramref name="seconds"/> on the manual clock, as fast as they go.</summary>
    public void Advance(double seconds)
    {
        var frames = (int)Math.Round(seconds * 24);
        for (var i = 0; i < frames; i++)
            Frame();
    }

    /// <summary>
    /// Runs the frames of <paramref name="seconds"/> at real time, as a window would: the sound
    /// made in a frame needs the real time it stands for to be encoded, sent and played.
    /// </summary>
    public void Play(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = (int)Math.Round(seconds * 24);
        for (var i = 1; i <= frames; i++)
        {
            Frame();
            var due = TimeSpan.FromSeconds(i / 24.0) - clock.Elapsed;
            if (due > TimeSpan.Zero)
                Thread.Sleep(due);
        }
    }

    /// <summary>The one-to-one conversation of two users (made once by the service), as <paramref name="from"/> opens it.</summary>
    public async Task<long> ConversationAsync(CallUser from, CallUser to)
    {
        return await _rest.ConversationAsync(from.Manager.MainAccountData!.AccessToken!, from.AccountId, to.AccountId, to.Username, to.Name);
    }

    /// <summary>A group of every user of the rig, made by <paramref name="creator"/>, with the voice channel <paramref name="channelId"/>.</summary>
    public Task<long> GroupAsync(CallUser creator, string title, int channelId) =>
        _rest.GroupAsync(creator.Manager.MainAccountData!.AccessToken!, creator.AccountId, _users.Select(u => (u.AccountId, u.Username)), title, channelId);

    /// <summary>Opens the conversation in <paramref name="from"/>'s chat screen and presses its call button.</summary>
    public void CallFromConversation(CallUser from, CallUser to, long groupId)
    {
        from.Manager.KelvoUI.ShowChatBox(EMessageType.NormalUser, groupId, to.AccountId, to.Username, to.Name);
        from.Manager.KelvoUI.PanelChat.View.Get<ButtonElement>("Header/BtnCall").Click();
    }

    /// <summary>The call rows of <paramref name="user"/>'s history, as the service gives them.</summary>
    public Task<List<ZRAccountCall>> CallsAsync(CallUser user) => _rest.CallsAsync(user.Manager.MainAccountData!.AccessToken!);

    public async ValueTask DisposeAsync()
    {
        foreach (var user in _users)
            user.Dispose();
        _rest.Dispose();
        await Services.DisposeAsync();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void AddUser(string name, string number, double tone, (string Name, string Number)[] others)
    {
        var host = new TestAppHost(Clock);
        var settings = new MemorySettingsStore();
        // The user has switched address-book synchronisation on: the book is matched at login.
        settings.SetString(Kelvo.Client.Ui.KelvoUIManager.SYNC_CONTACTS_KEY, "1");
        settings.SetString(KelvoConnector.USER_NAME_KEY, number);
        var book = new ListAddressBook(host.MainThreadQueue.QueueEvent);
        book.Contacts.AddRange(others.Select(o => new AddressBookContact(o.Name, [o.Number])));
        var output = new HeadlessAudioOutput(48000, 1, 500);
        var microphone = new SyntheticMicrophone(tone, 0.4f, realTime: false);
        var attention = new RecordingAttention();
        var theme = LayoutLoader.LoadTheme();
        var overlays = LayoutLoader.LoadLayout("overlay", theme);
        var root = new ViewRoot(new HalfEmMeasurer());
        root.AddChild(overlays);
        var environment = new KelvoEnvironment
        {
            Host = host,
            Settings = settings,
            Device = new FixedDeviceInfo("1.0", "rig", "rig", DeviceId(number), "Linux"),
            Permissions = new DesktopPermissions(() => true, host.MainThreadQueue.QueueEvent),
            AddressBook = book,
            Push = new LocalPushService(settings, host.MainThreadQueue.QueueEvent) { ShowNotification = (_, _) => true },
            Capture = microphone,
            Output = output,
            Sound = new KelvoSound(output),
            Attention = attention,
            Loading = new LoadingManager(overlays.Get("LoadingOverlay"), host.Tasks),
            Flash = new FlashMessageManager(overlays.Get("FlashMessage"), overlays.Get<TextElement>("FlashMessage/TxtContent"), host.Tasks),
            ScreenRoot = root,
            Theme = theme,
            Deployment = () => Deployment,
        };
        var user = new CallUser(name, number, environment, host, output, microphone, book, attention);
        output.Played = block =>
        {
            if (user.Listen)
                user.Heard.AddRange(block.ToArray());
        };
        _users.Add(user);
        user.Manager.Start();
    }

    private static string DeviceId(string number) => "rig-device-" + number;
}
