using Kelvo.Client.Audio;
using Kelvo.Client.Audio.Processing;
using Kelvo.Client.Call;
using Kelvo.Client.Chat;
using Kelvo.Client.Contacts;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Client.SignIn;
using Kelvo.Client.Text;
using Kelvo.Client.Ui;
using Kelvo.Client.Voice;
using Kelvo.Diagnostics;
using Kelvo.Wire.Config;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Controller;

/// <summary>Raised when a configuration has been applied.</summary>
internal delegate void GetConfigEvent();

/// <summary>
/// The application controller: it loads the configuration at start-up, holds the signed-in
/// account, owns the voice client and replaces and reconnects it, turns focus, pause and quit into
/// connection and presence actions, creates and removes the per-speaker playback views, and
/// forwards the overlays. Exactly one exists per process; everything in it runs on the main
/// thread, and network threads reach it only through the host's queue. This file holds the life
/// cycle; the voice session, the overlays and the session hand-over are beside it.
/// </summary>
public sealed partial class KelvoManager : IKelvoFeedback, IConfigTarget, IContactListOwner, IDisposable
{
    /// <summary>Voice server port until a configuration names one.</summary>
    public const int DEFAULT_VOICE_PORT = 4001;

    /// <summary>Asked when the user quits during a call.</summary>
    public const string PHRASE_QUIT_DURING_CALL = "ui.quit.call";

    /// <summary>How long quitting waits for the row of a call it ended.</summary>
    public const double QUIT_CALL_LOG_WAIT_SECONDS = 2;

    private static KelvoManager? s_instance;

    private readonly PlaybackHistory? _echoReference;

    private readonly KelvoEnvironment _env;
    private readonly CallSession _call;
    private RemoteConfig? _remoteConfig;
    private bool _started;
    private bool _quitting;

    public KelvoManager(KelvoEnvironment environment)
    {
        _env = environment ?? throw new ArgumentNullException(nameof(environment));
        _call = new CallSession(environment.Host.Tasks);
        _call.Expired += CallStopTimeOut;
        _call.BusyViewEnded += OnBusyViewEnded;
        _password = Deployment.VoiceServerPassword;
        Api = KelvoAPIConfig.FromDeployment(Deployment);
        Connector = new KelvoConnector(environment.Device, Api, environment.Settings, this, this, environment.Host.MainThreadQueue.QueueEvent);
        CallLog = new CallLog(Connector);
        ContactBook = new ContactBook(Connector, () => MainAccountData);
        SignIn = new SignInFlow(Connector, this, environment.Settings, environment.Push, environment.Deployment, () => MainAccountData);
        KelvoUI = new KelvoUIManager(this, environment);
        ChatHub = new ChatHub(Connector, Api, environment.Device, this, KelvoUI, () => MainAccountData, environment.Host.Tasks, environment.Host.MainThreadQueue.QueueEvent);
        Chat = new ChatModel(ChatHub, Connector, environment.Host.Tasks, () => MainAccountData?.AccountID)
        {
            SenderName = (accountId, name) => PersonName(null, accountId, name),
        };
        PanelLoading = environment.Loading;
        Sound = environment.Sound;
        InputLevel = new InputLevelFeed(environment.Host.MainThreadQueue.QueueEvent);
        if (environment.Capture is { } capture)
        {
            // What the speakers play, kept for the echo canceller from the start: the mix of
            // every speaker and call sound, as the output hands it to the device.
            _echoReference = new PlaybackHistory(MumbleMicrophone.CAPTURE_SAMPLE_RATE);
            environment.Output.AddPlaybackTap(_echoReference);
            MyMumbleMic = new MumbleMicrophone(capture)
            {
                EchoReference = _echoReference,
                Processing = () => MicrophoneProcessing.FromSettings(Settings),
                ChosenDevice = () => Settings.GetString(MICROPHONE_KEY),
                Level = InputLevel,
            };
            _deviceTest = new DeviceTest(capture, environment.Output, _echoReference, InputLevel);
        }
        _mumbleClient = new MumbleClient();
        s_instance = this;
    }

    /// <summary>The controller; set when it is created.</summary>
    public static KelvoManager? Instance => s_instance;

    /// <summary>Raised when a configuration has been applied; the start screen listens while it is shown.</summary>
    internal event GetConfigEvent? OnGetConfig;

    /// <summary>The deployment settings in force.</summary>
    public DeploymentSettings Deployment => _env.Deployment();

    internal KelvoAPIConfig Api { get; }

    /// <summary>The REST client.</summary>
    internal KelvoConnector Connector { get; }

    /// <summary>The chat hub client.</summary>
    internal ChatHub ChatHub { get; }

    /// <summary>The calls' rows and history at the service.</summary>
    internal CallLog CallLog { get; }

    /// <summary>Registration, activation and login.</summary>
    internal SignInFlow SignIn { get; }

    /// <summary>The conversations the screens show.</summary>
    internal ChatModel Chat { get; }

    /// <summary>The contacts and the service's operations on them and on the user's own name.</summary>
    internal ContactBook ContactBook { get; }

    /// <summary>The screens.</summary>
    public KelvoUIManager KelvoUI { get; }

    /// <summary>The loading, confirmation and reconnecting overlays.</summary>
    public LoadingManager PanelLoading { get; }

    /// <summary>The call sounds; null where there is no output for them.</summary>
    public KelvoSound? Sound { get; }

    /// <summary>The microphone attached to each new voice client; null without a capture device.</summary>
    public MumbleMicrophone? MyMumbleMic { get; }

    /// <summary>Resolve the voice host and connect without blocking the main thread.</summary>
    public bool ConnectAsyncronously { get; init; } = true;

    internal DebugValues DebuggingVariables { get; } = new();

    /// <summary>The signed-in account; null while signed out.</summary>
    public ZRAccount? MainAccountData { get; set; }

    /// <summary>The configuration in force.</summary>
    public GameConfig? GameConfig => _remoteConfig?.GameConfig;

    /// <summary>The conversation record in use; cleared when communication stops.</summary>
    public ZRGroupData? CurrentCommunication { get; set; }

    /// <summary>The push service's identifier of this device, stored at the first login of the run.</summary>
    public string? PushPlayerId => SignIn.PushPlayerId;

    /// <summary>Text of the running call's duration; the call screen's talk timer writes it.</summary>
    public string TimeCall { get; set; } = "00:00:00";

    public IAppHost Host => _env.Host;

    public ISettingsStore Settings => _env.Settings;

    public PhraseTable Phrases => _env.Phrases;

    /// <summary>The development SMS outbox of the local services; null with real servers.</summary>
    public ILocalCodeInbox? LocalCodeInbox => _localCodeInbox ??= _env.LocalCodeInbox?.Invoke();

    private ILocalCodeInbox? _localCodeInbox;

    /// <summary>
    /// Once, before the first frame: the start-up sequence. The configuration is fetched only once
    /// <paramref name="servicesReady"/> (the local services this process starts) has completed, so
    /// the first frame never waits for them.
    /// </summary>
    public void Start(Task? servicesReady = null)
    {
        if (_started)
            return;
        _started = true;
        PanelLoading.Init();
        HideSpeakerTemplate();
        Host.RunInBackground = true;
        SetLanguage();
        UseStoredSpeakers();
        Host.ScreenSleepAllowed = false;
        KelvoUI.Init();
        if (servicesReady is null || servicesReady.IsCompleted)
            GetConfig();
        else
            Host.Tasks.StartUnique("config-wait", WaitThenGetConfig(servicesReady));
        Host.VSyncCount = 0;
        Host.TargetFrameRate = 24;
    }

    /// <summary>Every frame, after the queued actions.</summary>
    public void OnFrame()
    {
        if (Host.BackKeyPressed)
            OnBackKey();
        CheckVoiceRefusal();
        MyMumbleMic?.Update();
        // Each speaker's output starts once its buffer has audio to play and stops when it runs dry.
        foreach (var view in _listUser)
            view.Player.Update();
        KelvoUI.OnFrame();
    }

    /// <summary>Reads "UserLanguage" (English when absent) and selects that language.</summary>
    public void SetLanguage() => Phrases.SelectStoredLanguage(Settings);

    /// <summary>Loads the configuration: fetch, decrypt, cache, apply; a notice and retries while none can be had.</summary>
    public void GetConfig()
    {
        _password = Deployment.VoiceServerPassword;
        _remoteConfig ??= new RemoteConfig(Deployment, Connector, Settings, Api, this, this, Host.Tasks);
        _remoteConfig.GetConfig();
    }

    public void OnGetConfigSuccess() => OnGetConfig?.Invoke();

    void IConfigTarget.SetVoiceServer(string host, int port)
    {
        _hostName = host;
        _port = port;
    }

    public void QuitApp() => Host.Quit();

    /// <summary>The application is quitting: every connection ends.</summary>
    public void OnQuit()
    {
        if (_quitting)
            return;
        _quitting = true;
        Log.Warning("Shutting down connections");
        StopCommunication();
        // The call that just ended writes its row before the process goes.
        KelvoUI.WaitForCallLog(TimeSpan.FromSeconds(QUIT_CALL_LOG_WAIT_SECONDS));
        _mumbleClient.Close();
        ChatHub.Reset();
    }

    /// <summary>The controller is disabled (the window goes away): communication stops and the voice client closes.</summary>
    public void OnDisable()
    {
        StopCommunication();
        _mumbleClient.Close();
    }

    /// <summary>As <see cref="OnDisable"/>: what the controller holds open ends.</summary>
    public void Dispose()
    {
        StopDeviceTest();
        OnDisable();
        if (_echoReference is not null)
        {
            _env.Output.RemovePlaybackTap(_echoReference);
            _echoReference.Dispose();
        }
    }

    /// <summary>Ends any call and conversation.</summary>
    public void StopCommunication()
    {
        StopCallCommunication();
        CurrentCommunication = null;
    }

    /// <summary>The call signalling's part of stopping communication.</summary>
    partial void StopCallCommunication();

    /// <summary>The controller's state as the automation channel reports it.</summary>
    public KelvoStateSnapshot GetState() => new(
        SignedIn: MainAccountData is not null,
        User: MainAccountData?.Username,
        Voice: VoiceState,
        Hub: ChatHub.IsInit ? "connected" : ChatHub.IsReconnecting ? "reconnecting" : "disconnected",
        Channel: VoiceState == VoiceConnectionState.Connected ? _mumbleClient.GetCurrentChannel() : null,
        Call: CallStateName,
        Peer: CallPeerName,
        Language: Phrases.CurrentLanguage,
        Screen: KelvoUI.CurrentScreenName,
        VoiceReconnects: ReconnectTasksStarted);

    /// <summary>
    /// Escape: the topmost popup, sheet or page closes. Where nothing is left to close it does
    /// nothing: quitting is the window's close button or Ctrl+Q, never a stray Escape.
    /// </summary>
    private void OnBackKey() => KelvoUI.HandleBack();

    /// <summary>
    /// The user asks to quit (the window's close button, Ctrl+Q). True when the application may
    /// end now; during a call the user is asked first, and false is returned while the question
    /// is open (its yes quits).
    /// </summary>
    public bool OnCloseRequested()
    {
        if (!IsCall)
            return true;
        ShowLoadingConfirm(Phrases[PHRASE_QUIT_DURING_CALL], QuitApp, null);
        return false;
    }

    /// <summary>Ctrl+Q: quits, asking first during a call.</summary>
    public void RequestQuit()
    {
        if (OnCloseRequested())
            QuitApp();
    }

    private IEnumerable<Wait> WaitThenGetConfig(Task servicesReady)
    {
        while (!servicesReady.IsCompleted)
            yield return Wait.NextFrame;
        GetConfig();
    }
}

/// <summary>What the controller reports about itself to the automation channel.</summary>
public sealed record KelvoStateSnapshot(
    bool SignedIn,
    string? User,
    VoiceConnectionState Voice,
    string Hub,
    string? Channel,
    string Call,
    string? Peer,
    string Language,
    string Screen,
    int VoiceReconnects);
