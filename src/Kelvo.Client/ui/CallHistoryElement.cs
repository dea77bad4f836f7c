using System.Globalization;
using Kelvo.Client.Controller;
using Kelvo.Client.View;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Ui;

/// <summary>
/// One row of the call history: an icon for the direction and the result, the peer's avatar and
/// name, when the call began, its result and duration, and a button that calls the peer back.
/// Rows are pooled, so <see cref="LoadInformation"/> writes everything a row shows.
/// </summary>
internal sealed class CallHistoryElement
{
    /// <summary>Colours of the call-back button's image: outgoing calls blue, incoming green.</summary>
    public static readonly ViewColor OUTGOING_CALL_COLOR = new(0, 132, 255);
    public static readonly ViewColor INCOMING_CALL_COLOR = new(0, 180, 0);

    private readonly ViewElement _view;
    private readonly ImageElement _imgReceiveMiss;
    private readonly ImageElement _imgReceivePass;
    private readonly ImageElement _imgCallMiss;
    private readonly ImageElement _imgCallPass;
    private readonly TextElement _txtName;
    private readonly TextElement _txtTime;
    private readonly TextElement _txtStatus;
    private readonly TextElement _txtAvatar;
    private readonly ImageElement _avatar;
    private readonly ImageElement _imgCall;
    private readonly KelvoManager _manager;
    private readonly KelvoUIManager _ui;
    private PanelCall? _parent;

    public CallHistoryElement(ViewElement view, KelvoManager manager, KelvoUIManager ui)
    {
        _view = view;
        _manager = manager;
        _ui = ui;
        _imgReceiveMiss = view.Get<ImageElement>("ImgReceiveMiss");
        _imgReceivePass = view.Get<ImageElement>("ImgReceivePass");
        _imgCallMiss = view.Get<ImageElement>("ImgCallMiss");
        _imgCallPass = view.Get<ImageElement>("ImgCallPass");
        _txtName = view.Get<TextElement>("Content/Main/TxtName");
        ui.KeepKhmerLine(_txtName);
        _txtTime = view.Get<TextElement>("Content/Main/TxtTime");
        _txtStatus = view.Get<TextElement>("TxtStatus");
        _avatar = view.Get<ImageElement>("Content/Main/Avatar");
        _txtAvatar = _avatar.Get<TextElement>("TxtAvatar");
        _imgCall = view.Get<ImageElement>("ImgCall");
        BtnCall = view.Get<ButtonElement>("BtnCall");
        BtnCall.OnClick.AddListener(Call);
    }

    public ViewElement View => _view;

    public ButtonElement BtnCall { get; }

    /// <summary>The peer's account user name and id, from the call's member list.</summary>
    public string UserNameCall { get; private set; } = "";

    public long UserIdCall { get; private set; }

    public long GroupId { get; private set; }

    /// <summary>When the call began; the rows are sorted by it.</summary>
    public DateTime DateTime { get; private set; }

    /// <summary>Where the service listed the row's call (newest first).</summary>
    public int ListIndex { get; set; }

    /// <summary>The direction and result icon shown (one of the four), for tests and the automation channel.</summary>
    public string ShownIcon { get; private set; } = "";

    public bool IsShown => _view.ActiveSelf;

    public void LoadInformation(ZRAccountCall call, PanelCall parent)
    {
        ArgumentNullException.ThrowIfNull(call);
        _parent = parent;
        var outgoing = call.InOut == 1;
        var talked = call.Messages == KelvoManager.CALL_LOG_TALKED.ToString(CultureInfo.InvariantCulture);
        _imgCallPass.SetActive(false);
        _imgCallMiss.SetActive(false);
        _imgReceivePass.SetActive(false);
        _imgReceiveMiss.SetActive(false);
        var icon = (outgoing, talked) switch
        {
            (true, true) => _imgCallPass,
            (true, false) => _imgCallMiss,
            (false, true) => _imgReceivePass,
            (false, false) => _imgReceiveMiss,
        };
        icon.SetActive(true);
        ShownIcon = icon.Name;
        _imgCall.IconColor = outgoing ? OUTGOING_CALL_COLOR : INCOMING_CALL_COLOR;

        GroupId = call.GroupID;
        (UserNameCall, UserIdCall) = GetAccountCall(call.ListAccount, _manager.MainAccountData?.AccountID ?? 0);
        // A call with one person names them as the list and the chat do; a group's call keeps the group's title.
        var title = call.GroupType == 2 || UserNameCall.Length == 0 ? call.Title ?? "" : _manager.PersonName(UserNameCall, UserIdCall, call.Title);
        _txtName.Text = title;
        var begin = call.BeginDate ?? DateTime.MinValue;
        _txtTime.Text = call.BeginDate is { } b ? b.ToString("HH:mm dd/MM", CultureInfo.InvariantCulture) : "";
        _txtStatus.PhraseKey = null;
        _txtStatus.Text = ResultText(call, outgoing, talked);
        FitNameBesideStatus();
        _txtAvatar.Text = KelvoUIManager.AvatarLetter(title);
        _avatar.Color = _ui.SetColorAvatar(title);
        DateTime = begin;
    }

    // The status's trailing edge from the row's, and the room kept between the name and the status, in layout units.
    private const float STATUS_END = 150;
    private const float NAME_GAP = 20;

    /// <summary>
    /// The status is as wide as its text and the name takes the rest of the line up to a gap
    /// before it: in a narrow pane the name is shortened, never run under the status.
    /// </summary>
    private void FitNameBesideStatus()
    {
        if (_view.Root is not { } root)
            return;
        var width = MathF.Ceiling(root.Measurer.MeasureWidth(_txtStatus.Text, _txtStatus.Font));
        _txtStatus.Width = width;
        _txtName.MarginRight = STATUS_END + width + NAME_GAP;
    }

    /// <summary>Hides the history and calls the row's peer from the row's conversation.</summary>
    public void Call()
    {
        if (UserNameCall.Length == 0)
            return;
        _parent?.Back();
        _ui.OnClickCall(UserNameCall, _txtName.Text, GroupId, UserIdCall);
    }

    public void Show() => _view.SetActive(true);

    public void Hide() => _view.SetActive(false);

    /// <summary>
    /// The peer of a call from its member list ("id,username" entries separated by ";"): the last
    /// well-formed entry that is not the signed-in account.
    /// </summary>
    public static (string UserName, long AccountId) GetAccountCall(string? listAccount, long ownAccountId)
    {
        var found = ("", 0L);
        foreach (var entry in (listAccount ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var comma = entry.IndexOf(',', StringComparison.Ordinal);
            if (comma <= 0 || comma == entry.Length - 1)
                continue;
            if (!long.TryParse(entry.AsSpan(0, comma), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id == ownAccountId)
                continue;
            found = (entry[(comma + 1)..].Trim(), id);
        }
        return found;
    }

    /// <summary>"Outgoing call · 00:01:05", "Missed call", …: the result in words and, for a call that ran, how long.</summary>
    private string ResultText(ZRAccountCall call, bool outgoing, bool talked)
    {
        var key = call.Messages switch
        {
            "2" => outgoing ? "quib51" : "quib50",
            "1" => "quib52",
            "3" => "quib53",
            _ => "quib57",
        };
        var text = _manager.Phrases[key];
        var seconds = call.Duration > 0 ? call.Duration
            : call is { BeginDate: { } b, EndDate: { } e } && e > b ? (long)(e - b).TotalSeconds : 0;
        return talked && seconds > 0 ? text + " · " + PanelCalling.FormatTime(seconds) : text;
    }
}
