using Kelvo.Client.Platform;
using Kelvo.Client.View;

namespace Kelvo.Client.Controller;

/// <summary>
/// The overlay above every screen, in three states that replace each other: the loading view
/// (around REST calls; it hides itself after 30 seconds in case nobody does), the reconnecting
/// banner, and a box with a message and either Yes/No or Close. Element paths are relative to
/// the overlay element. Main thread only.
/// A box the user is reading is the exception to "replace": the loading view and the banner
/// come and go with background requests and connections, and one of those finishing must not
/// take away a question before it is answered. So they leave a shown box in place; only its
/// own buttons, <see cref="HideLoadingConfirm"/> or another box close it. Likewise the banner:
/// a request that comes and goes while a connection is away covers it for a moment, and it is
/// back when the request is done, until <see cref="HideReconnecting"/>.
/// </summary>
public sealed class LoadingManager
{
    public const double AUTO_HIDE_SECONDS = 30.0;

    private const string HIDE_TASK_KIND = "LoadingManager.Hide";

    private readonly ViewElement _overlay;
    private readonly TaskRunner _tasks;
    private ViewElement? _panelLoading;
    private ViewElement? _panelLoadingConfirm;
    private ViewElement? _panelReconnecting;
    private TextElement? _txtContent;
    private ButtonElement? _btnConfirmYes;
    private ButtonElement? _btnConfirmNo;
    private ButtonElement? _btnClose;
    private bool _isInit;
    private bool _reconnecting;
    private MainThreadTask? _hideTask;

    public LoadingManager(ViewElement overlay, TaskRunner tasks)
    {
        _overlay = overlay;
        _tasks = tasks;
        // Hiding the overlay ends its hide task, as it ends every task that belongs to it.
        _overlay.ActiveSelfChanged += active =>
        {
            if (!active)
                StopHideTask();
        };
    }

    public ViewElement Overlay => _overlay;

    /// <summary>
    /// Raised with true when the reconnecting banner comes and with false when it goes. The host
    /// moves the screens down by <see cref="BannerHeight"/> meanwhile: the banner sits in the room
    /// made above them and covers nothing of what they show.
    /// </summary>
    public event Action<bool>? ReconnectingChanged;

    /// <summary>True from <see cref="ShowReconnecting"/> to <see cref="HideReconnecting"/>.</summary>
    public bool IsReconnecting => _reconnecting;

    /// <summary>The banner's height in layout units: the room the screens give it.</summary>
    public float BannerHeight
    {
        get
        {
            EnsureInit();
            return _panelReconnecting!.Get("Bar").Height;
        }
    }

    public bool IsHideTaskRunning => _hideTask is { IsRunning: true };

    public void Init()
    {
        _panelLoading = _overlay.Get("Loading");
        _panelLoadingConfirm = _overlay.Get("LoadingConfirm");
        _panelReconnecting = _overlay.Get("Connecting");
        _txtContent = _panelLoadingConfirm.Get<TextElement>("TxtContent");
        _btnConfirmYes = _panelLoadingConfirm.Get<ButtonElement>("BtnYes");
        _btnConfirmNo = _panelLoadingConfirm.Get<ButtonElement>("BtnNo");
        _btnClose = _panelLoadingConfirm.Get<ButtonElement>("BtnClose");
        _isInit = true;
    }

    public void ShowLoading()
    {
        EnsureInit();
        _overlay.SetActive(true);
        _panelLoading!.SetActive(true);
        _panelReconnecting!.SetActive(false);
        StopHideTask();
        _hideTask = _tasks.StartUnique(HIDE_TASK_KIND, HideAfterTimeout());
    }

    public void HideLoading()
    {
        EnsureInit();
        _panelLoading!.SetActive(false);
        StopHideTask();
        if (_reconnecting)
        {
            _overlay.SetActive(true);
            _panelReconnecting!.SetActive(true);
            return;
        }
        HideOverlayUnlessBoxShown();
    }

    /// <summary>True while a question or message box is up.</summary>
    public bool IsBoxShown => _isInit && _overlay.ActiveSelf && _panelLoadingConfirm!.ActiveSelf;

    public void ShowReconnecting()
    {
        EnsureInit();
        var changed = !_reconnecting;
        _reconnecting = true;
        _overlay.SetActive(true);
        _panelReconnecting!.SetActive(true);
        _panelLoading!.SetActive(false);
        if (changed)
            ReconnectingChanged?.Invoke(true);
    }

    public void HideReconnecting()
    {
        EnsureInit();
        var changed = _reconnecting;
        _reconnecting = false;
        HideOverlayUnlessBoxShown();
        _panelReconnecting!.SetActive(false);
        if (changed)
            ReconnectingChanged?.Invoke(false);
    }

    /// <summary>A message with a Close button; Close hides the box, then runs <paramref name="callback"/>.</summary>
    public void ShowLoadingCommand(string message, Action? callback)
    {
        EnsureInit();
        _overlay.SetActive(true);
        _panelLoadingConfirm!.SetActive(true);
        _panelLoading!.SetActive(false);
        _panelReconnecting!.SetActive(false);
        _txtContent!.Text = message;
        StopHideTask();
        _btnConfirmYes!.SetActive(false);
        _btnConfirmNo!.SetActive(false);
        _btnClose!.SetActive(true);
        FitBox();
        _btnClose.OnClick.RemoveAllListeners();
        _btnClose.OnClick.AddListener(() =>
        {
            _panelLoadingConfirm.SetActive(false);
            callback?.Invoke();
        });
    }

    /// <summary>A question with Yes and No; either hides the box, then runs its action when given.</summary>
    public void ShowLoadingConfirm(string conent, Action? actionYes, Action? actionNo)
    {
        EnsureInit();
        _overlay.SetActive(true);
        _panelLoadingConfirm!.SetActive(true);
        _panelLoading!.SetActive(false);
        _panelReconnecting!.SetActive(false);
        _btnConfirmYes!.SetActive(true);
        _btnConfirmNo!.SetActive(true);
        _btnClose!.SetActive(false);
        _txtContent!.Text = conent;
        FitBox();
        StopHideTask();
        _btnConfirmYes.OnClick.RemoveAllListeners();
        _btnConfirmYes.OnClick.AddListener(() =>
        {
            _panelLoadingConfirm.SetActive(false);
            actionYes?.Invoke();
        });
        _btnConfirmNo.OnClick.RemoveAllListeners();
        _btnConfirmNo.OnClick.AddListener(() =>
        {
            _panelLoadingConfirm.SetActive(false);
            actionNo?.Invoke();
        });
    }

    // The question box, top to bottom, in layout units: padding, the text, a gap, the buttons, padding.
    private const float BOX_PADDING_TOP = 56;
    private const float BOX_GAP = 48;
    private const float BOX_PADDING_BOTTOM = 32;

    /// <summary>
    /// Sizes the question box to its text: the text starts below the box's top padding and the
    /// buttons follow it, so a short question leaves no empty band above it and a long one is not cut.
    /// </summary>
    private void FitBox()
    {
        if (_overlay.Root is not { } root)
            return;
        root.LayoutIfNeeded();
        var width = _txtContent!.Bounds.Width;
        if (width <= 0)
            return;
        var box = _panelLoadingConfirm!.Get("Box");
        var buttons = _btnConfirmYes!.Height;
        // Never taller than the window leaves room for (the text is clipped inside rather than the buttons pushed off).
        var most = MathF.Max(0, _panelLoadingConfirm.Bounds.Height * 0.8f - BOX_PADDING_TOP - BOX_GAP - buttons - BOX_PADDING_BOTTOM);
        var text = MathF.Min(MathF.Ceiling(_txtContent.GetPreferredHeight(width, root.Measurer)), most);
        var height = BOX_PADDING_TOP + text + BOX_GAP + buttons + BOX_PADDING_BOTTOM;
        box.Height = height;
        _txtContent.Height = text;
        _txtContent.PositionY = -height / 2 + BOX_PADDING_TOP + text / 2;
        foreach (var button in (ViewElement[])[_btnConfirmYes, _btnConfirmNo!, _btnClose!])
            button.PositionY = height / 2 - BOX_PADDING_BOTTOM;
    }

    public void HideLoadingConfirm()
    {
        EnsureInit();
        _overlay.SetActive(false);
        _panelLoading!.SetActive(false);
        _panelLoadingConfirm!.SetActive(false);
        _txtContent!.Text = "";
        StopHideTask();
    }

    private void EnsureInit()
    {
        if (!_isInit)
            Init();
    }

    private void StopHideTask()
    {
        _tasks.Stop(_hideTask);
        _hideTask = null;
    }

    private IEnumerable<Wait> HideAfterTimeout()
    {
        yield return Wait.ForSeconds(AUTO_HIDE_SECONDS);
        _hideTask = null;
        if (_panelLoadingConfirm!.ActiveSelf)
            _panelLoading!.SetActive(false);
        else
            _overlay.SetActive(false);
    }

    private void HideOverlayUnlessBoxShown()
    {
        if (!_panelLoadingConfirm!.ActiveSelf)
            _overlay.SetActive(false);
    }
}
