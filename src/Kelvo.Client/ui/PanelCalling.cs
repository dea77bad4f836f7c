using System.Globalization;
using Kelvo.Client.Call;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.View;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Ui;

/// <summary>
/// The call screen: ringing out (also the busy view), ringing in, answering and talking, with the
/// peer's name, a status line (or the talk time), the answer, decline, cancel and hang-up
/// buttons, the microphone and sound switches and, while talking, a call-quality line updated
/// once a second. It is thin: every button goes to the controller, which decides what the call
/// does and which view shows. The call's clock is the call session's (<see cref="CallSession"/>):
/// the screen shows its talk time and lets it end the busy view; it runs no timer of its own.
/// </summary>
public sealed class PanelCalling
{
    public const string PHRASE_CALLING = "quib28";
    public const string PHRASE_INCOMING = "quib31";
    public const string PHRASE_BUSY = "ui.call.busy";
    public const string PHRASE_NOT_REACHABLE = "ui.call.unreachable";
    public const string PHRASE_CONNECTING = "ui.call.connecting";
    public const string PHRASE_QUALITY = "ui.call.quality";
    public const string PHRASE_QUALITY_UDP = "ui.call.udp";
    public const string PHRASE_QUALITY_TUNNEL = "ui.call.tunnel";
    public const string PHRASE_CANCEL = "ui.call.cancel";
    public const string PHRASE_CLOSE = "ui.close";

    /// <summary>Seconds the busy view stays before the screen goes.</summary>
    public const int BUSY_SECONDS = 3;

    private readonly KelvoManager _manager;
    private readonly KelvoUIManager _ui;
    private readonly ViewElement _root;
    private readonly ImageElement _avatar;
    private readonly TextElement _txtAvatar;
    private readonly TextElement _txtName;
    private readonly TextElement _txtStatus;
    private readonly TextElement _txtQuality;
    private readonly ViewElement _panelCallingTo;
    private readonly ViewElement _panelCallingFrom;
    private readonly ViewElement _panelTalking;
    private readonly ToggleElement _toggleMic;
    private readonly ToggleElement _toggleSound;
    private readonly ImageElement _iconMic;
    private readonly ImageElement _iconSound;
    private readonly TextElement _txtCancel;
    private readonly ImageElement _iconCancel;
    private readonly CallSession _call;
    private int _runTime;
    private bool _isCalling;

    public PanelCalling(KelvoManager manager, KelvoUIManager ui, ViewElement root)
    {
        _manager = manager;
        _ui = ui;
        _root = root;
        _call = manager.Call;
        _avatar = root.Get<ImageElement>("Avatar");
        _txtAvatar = _avatar.Get<TextElement>("TxtAvatar");
        _txtName = root.Get<TextElement>("TxtName");
        _txtStatus = root.Get<TextElement>("TxtStatus");
        _txtQuality = root.Get<TextElement>("TxtQuality");
        _panelCallingTo = root.Get("PanelCallingTo");
        _panelCallingFrom = root.Get("PanelCallingFrom");
        _panelTalking = root.Get("PanelTalking");
        BtnCallCancel = _panelCallingTo.Get<ButtonElement>("BtnCallCancel");
        BtnAnswerYes = _panelCallingFrom.Get<ButtonElement>("BtnAnswerYes");
        BtnAnswerNo = _panelCallingFrom.Get<ButtonElement>("BtnAnswerNo");
        BtnCallStop = _panelTalking.Get<ButtonElement>("BtnCallStop");
        _toggleMic = _panelTalking.Get<ToggleElement>("Mic/ToggleMic");
        _toggleSound = _panelTalking.Get<ToggleElement>("Sound/ToggleSound");
        _iconMic = _panelTalking.Get<ImageElement>("Mic/Icon");
        _iconSound = _panelTalking.Get<ImageElement>("Sound/Icon");
        _txtCancel = _panelCallingTo.Get<TextElement>("TxtCancel");
        _iconCancel = BtnCallCancel.Get<ImageElement>("Icon");

        BtnCallCancel.OnClick.AddListener(OnClickCallCancel);
        BtnAnswerYes.OnClick.AddListener(OnClickAnswerYes);
        BtnAnswerNo.OnClick.AddListener(OnClickAnswerNo);
        BtnCallStop.OnClick.AddListener(OnClickCallStop);
        _toggleMic.OnValueChanged.AddListener(OnToggleMic);
        _toggleSound.OnValueChanged.AddListener(OnToggleSound);
        _call.Changed += OnCallChanged;
    }

    public ViewElement View => _root;

    public ButtonElement BtnCallCancel { get; }

    public ButtonElement BtnAnswerYes { get; }

    public ButtonElement BtnAnswerNo { get; }

    public ButtonElement BtnCallStop { get; }

    public bool IsShown => _root.ActiveSelf;

    public bool IsRingingIn => IsShown && _panelCallingFrom.ActiveSelf;

    public bool IsRingingOut => IsShown && _panelCallingTo.ActiveSelf;

    public bool IsTalking => IsShown && _panelTalking.ActiveSelf;

    /// <summary>The peer's name as shown.</summary>
    public string PeerName => _txtName.Text;

    /// <summary>The status line: a phrase, or the talk time while talking.</summary>
    public string StatusText => _txtStatus.Text;

    public string QualityText => _txtQuality.Text;

    /// <summary>Seconds left of the call's countdown (the busy view's while it shows).</summary>
    public int CallTimeWait => (int)_call.SecondsLeft;

    // The views

    public void ShowCallingTo(string toUser)
    {
        Show(_panelCallingTo, toUser);
        SetStatus(PHRASE_CALLING);
        SetCancel(close: false);
        BtnCallCancel.Interactable = true;
    }

    public void ShowCallingFrom(string fromUser)
    {
        Show(_panelCallingFrom, fromUser);
        SetStatus(PHRASE_INCOMING);
        BtnAnswerYes.Interactable = true;
    }

    /// <summary>The callee accepted and waits to be put into the call's channel: only declining is offered.</summary>
    public void ShowAnswering(string fromUser)
    {
        Show(_panelCallingFrom, fromUser);
        SetStatus(PHRASE_CONNECTING);
        BtnAnswerYes.Interactable = false;
    }

    public void ShowTalking(string name)
    {
        Show(_panelTalking, name);
        _isCalling = true;
        _runTime = 0;
        SetStatusText(FormatTime(0));
        _manager.TimeCall = _txtStatus.Text;
        _txtQuality.SetActive(true);
        UpdateQuality();
    }

    /// <summary>
    /// The peer is busy or not reachable: the status says which; the controller has the call
    /// session count the <see cref="BUSY_SECONDS"/> after which the screen goes.
    /// </summary>
    public void ShowCallBusy(string phraseKey)
    {
        Show(_panelCallingTo, _txtName.Text);
        SetStatus(phraseKey);
        // Nothing is left to cancel: the button only closes the view early.
        SetCancel(close: true);
    }

    public void HideCallingTo() => Hide(_panelCallingTo);

    public void HideCallingFrom() => Hide(_panelCallingFrom);

    public void HideTalking()
    {
        _isCalling = false;
        Hide(_panelTalking);
    }

    public void HideCallingBusy() => HideAll();

    /// <summary>Every view goes, the switches return to on.</summary>
    public void HideAll()
    {
        _isCalling = false;
        _panelCallingTo.SetActive(false);
        _panelCallingFrom.SetActive(false);
        _panelTalking.SetActive(false);
        _txtQuality.SetActive(false);
        _root.SetActive(false);
        ResetSwitches();
        _ui.OnCallViewClosed();
    }

    /// <summary>Microphone and sound back on, without telling the controller (it resets its own).</summary>
    public void ResetSwitches()
    {
        _toggleMic.SetIsOnWithoutNotify(true);
        _toggleSound.SetIsOnWithoutNotify(true);
        _iconMic.Icon = "mic";
        _iconSound.Icon = "volume";
    }

    /// <summary>Talk time as hours (at least two digits), minutes and seconds: 65 is 00:01:05, 36000 is 10:00:00.</summary>
    public static string FormatTime(long second)
    {
        if (second < 0)
            second = 0;
        var h = second / 3600;
        var m = second % 3600 / 60;
        var s = second % 60;
        return (h <= 9 ? "0" : "") + h.ToString(CultureInfo.InvariantCulture)
            + (m < 10 ? ":0" : ":") + m.ToString(CultureInfo.InvariantCulture)
            + (s < 10 ? ":0" : ":") + s.ToString(CultureInfo.InvariantCulture);
    }

    // Buttons and switches

    public void OnClickCallCancel()
    {
        if (_manager.IsCall)
        {
            _manager.CallCancel();
            return;
        }
        // The busy view: closing it early.
        HideAll();
        _manager.CallStopTimeOut();
    }

    public void OnClickAnswerYes()
    {
        if (!BtnAnswerYes.Interactable)
            return;
        try
        {
            if (!_manager.Permissions.HasUserAuthorizedPermission(IPermissions.RECORD_AUDIO))
                _manager.Permissions.RequestUserPermission(IPermissions.RECORD_AUDIO, _ => { }, _ => { });
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            // Answering does not depend on it: without a microphone the call is heard, not spoken.
            Log.Warning("Permission " + IPermissions.RECORD_AUDIO + ": " + e.Message);
        }
        _manager.OnClickAnswerYes();
    }

    public void OnClickAnswerNo() => _manager.CallAnswerNo();

    public void OnClickCallStop() => _manager.CallingStop();

    public void OnToggleMic(bool isOn)
    {
        _iconMic.Icon = isOn ? "mic" : "mic-off";
        _manager.OnOffTalk(isOn);
    }

    public void OnToggleSound(bool isOn)
    {
        _iconSound.Icon = isOn ? "volume" : "volume-off";
        _manager.OnOffVoice(isOn);
    }

    /// <summary>The language changed: the quality line is rebuilt at once (the phrases redraw themselves).</summary>
    public void OnLanguageChanged()
    {
        if (_isCalling)
            UpdateQuality();
    }

    private void Show(ViewElement view, string name)
    {
        _panelCallingTo.SetActive(ReferenceEquals(view, _panelCallingTo));
        _panelCallingFrom.SetActive(ReferenceEquals(view, _panelCallingFrom));
        _panelTalking.SetActive(ReferenceEquals(view, _panelTalking));
        _txtQuality.SetActive(false);
        _txtName.PhraseKey = null;
        _txtName.Text = name;
        _txtAvatar.Text = KelvoUIManager.AvatarLetter(name);
        _avatar.Color = _ui.SetColorAvatar(name);
        _root.SetAsLastSibling();
        _root.SetActive(true);
        // The call view takes the keyboard: Enter answers a ringing call whatever field had the
        // focus, and what is typed no longer lands in a field the call covers.
        _root.Root?.Focus(null);
        _ui.PanelCallHistory?.SetActive(false);
    }

    private void Hide(ViewElement view)
    {
        view.SetActive(false);
        _root.SetActive(false);
        _ui.OnCallViewClosed();
    }

    private void SetStatus(string phraseKey)
    {
        _txtStatus.PhraseKey = phraseKey;
        _txtStatus.Text = _manager.Phrases[phraseKey];
    }

    private void SetCancel(bool close)
    {
        _txtCancel.PhraseKey = close ? PHRASE_CLOSE : PHRASE_CANCEL;
        _txtCancel.Text = _manager.Phrases[_txtCancel.PhraseKey];
        _iconCancel.Icon = close ? "close" : "hangup";
    }

    private void SetStatusText(string text)
    {
        _txtStatus.PhraseKey = null;
        _txtStatus.Text = text;
    }

    /// <summary>The call's talk time went on: shown, with the quality line, while the talking view is up.</summary>
    private void OnCallChanged()
    {
        if (!_isCalling || _call.Phase != CallPhase.Talking || _call.TalkSeconds == _runTime)
            return;
        _runTime = _call.TalkSeconds;
        SetStatusText(FormatTime(_runTime));
        _manager.TimeCall = _txtStatus.Text;
        UpdateQuality();
    }

    private void UpdateQuality()
    {
        var q = _manager.GetCallQuality();
        var path = _manager.Phrases[q.Tunnel ? PHRASE_QUALITY_TUNNEL : PHRASE_QUALITY_UDP];
        // Loopback and a LAN answer within a millisecond or so: tenths keep them from reading 0.
        var roundTrip = q.RoundTrip is { } rt
            ? rt.TotalMilliseconds.ToString(rt.TotalMilliseconds < 10 ? "0.0" : "0", CultureInfo.InvariantCulture)
            : "–";
        _txtQuality.PhraseKey = null;
        _txtQuality.Text = _manager.Phrases.Format(PHRASE_QUALITY, path, roundTrip,
            q.Lost.ToString(CultureInfo.InvariantCulture), q.Late.ToString(CultureInfo.InvariantCulture));
    }
}
