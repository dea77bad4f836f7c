using Kelvo.Client.Call;
using Kelvo.Client.Controller;
using Kelvo.Client.View;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Ui;

/// <summary>
/// The call history: one row per call, newest on top, each with its direction and result, when
/// it was and how long, and a call-back button; a small menu clears the whole history after the
/// user confirms. Rows are made once and reused; a refresh hides, reloads and reorders them.
/// </summary>
internal sealed class PanelCall
{
    public const float ROW_HEIGHT = 140;
    public const string PHRASE_NO_CALLS = "quib60";
    public const string PHRASE_CLEAR_CONFIRM = "ui.calls.clear.confirm";

    /// <summary>The REST status that clears the caller's whole call history (with group 0).</summary>
    public const int CLEAR_HISTORY_STATUS = CallLog.CLEAR_HISTORY_STATUS;

    private readonly KelvoManager _manager;
    private readonly KelvoUIManager _ui;
    private readonly ViewElement _root;
    private readonly ViewElement _template;
    private readonly ViewElement _content;
    private readonly ViewElement _panelMore;
    private readonly TextElement _txtNotify;
    private readonly List<CallHistoryElement> _lsCall = [];

    public PanelCall(KelvoManager manager, KelvoUIManager ui, ViewElement root)
    {
        _manager = manager;
        _ui = ui;
        _root = root;
        _template = root.Get("Mask/Content/UserSample");
        _template.SetActive(false);
        _content = _template.Parent!;
        _panelMore = root.Get("PanelMore");
        _txtNotify = root.Get<TextElement>("TxtNotify");
        root.Get<ButtonElement>("Header/BtnBack").OnClick.AddListener(Back);
        root.Get<ButtonElement>("Header/BtnMore").OnClick.AddListener(ShowMore);
        _panelMore.Get<ButtonElement>("BtnClose").OnClick.AddListener(HideMore);
        _panelMore.Get<ButtonElement>("Content/BtnClearHistory").OnClick.AddListener(AskClearHistory);
    }

    public ViewElement View => _root;

    public bool IsShown => _root.ActiveSelf;

    /// <summary>The rows shown, top to bottom.</summary>
    public IEnumerable<CallHistoryElement> Rows => _content.Children
        .Select(c => _lsCall.Find(r => ReferenceEquals(r.View, c)))
        .Where(r => r is { IsShown: true })!;

    public float ContentHeight => _content.Height;

    public string NoteText => _txtNotify.Text;

    public void Show(ZRListCallResponse? list)
    {
        _root.SetAsLastSibling();
        _root.SetActive(true);
        UpdateCallLog(list);
    }

    public void UpdateCallLog(ZRListCallResponse? list)
    {
        foreach (var row in _lsCall)
            row.Hide();
        var calls = list?.ListCalls?.Where(c => c is not null).ToList() ?? [];
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            var row = _lsCall.Find(r => !r.IsShown);
            if (row is null)
            {
                row = new CallHistoryElement(_template.Clone(_content), _manager, _ui);
                _lsCall.Add(row);
            }
            row.LoadInformation(call, this);
            row.ListIndex = i;
            row.Show();
        }
        _content.Height = ROW_HEIGHT * calls.Count;
        // Oldest first to the top, each in turn: the newest ends up first. Times are whole seconds;
        // within one the service's order (newest first) decides.
        foreach (var row in _lsCall.Where(r => r.IsShown).OrderBy(r => r.DateTime).ThenByDescending(r => r.ListIndex))
            row.View.SetAsFirstSibling();
        SetNote(calls.Count == 0);
    }

    public void ShowMore() => _panelMore.SetActive(true);

    public void HideMore() => _panelMore.SetActive(false);

    public bool IsMoreShown => _panelMore.ActiveSelf;

    /// <summary>Clearing cannot be undone: the user confirms first.</summary>
    public void AskClearHistory()
    {
        HideMore();
        _manager.ShowLoadingConfirm(_manager.Phrases[PHRASE_CLEAR_CONFIRM], ClearHistory, null);
    }

    public void ClearHistory()
    {
        _manager.CallLog.ClearHistory(answer =>
        {
            if (answer.Response < 0)
            {
                _ui.ShowFlashMessage(answer.Response);
                return;
            }
            foreach (var row in _lsCall)
                row.Hide();
            _content.Height = 0;
            HideMore();
            SetNote(true);
        });
    }

    public void Back()
    {
        HideMore();
        _root.SetActive(false);
    }

    public void OnLanguageChanged()
    {
        // The rows' result texts are phrases read when the rows were loaded: reload them from the service.
        if (IsShown)
            _manager.CallLog.LoadHistory(UpdateCallLog);
    }

    private void SetNote(bool empty)
    {
        _txtNotify.PhraseKey = empty ? PHRASE_NO_CALLS : null;
        _txtNotify.Text = empty ? _manager.Phrases[PHRASE_NO_CALLS] : "";
    }
}
