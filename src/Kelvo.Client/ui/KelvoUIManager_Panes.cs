using System.Globalization;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// How the signed-in screens share the window. A narrow window is the phone: every screen covers
/// the whole of it. From <see cref="WIDE_FROM"/> logical pixels on, the window is two panes: the
/// conversation list on the left, as wide as the user dragged the divider, and the open
/// conversation beside it; the pages the list opens (contacts, group creation, call history,
/// settings, the name page) take the list's pane and the call covers the conversation's, so
/// the list stays in reach during a call. Only where the screens sit changes: what is shown,
/// and each element's path, is the same in both layouts.
/// </summary>
public sealed partial class KelvoUIManager
{
    /// <summary>Logical pixels of window width from which the window is two panes.</summary>
    public const float WIDE_FROM = 900;

    /// <summary>The list pane's width, logical pixels: its bounds and the width before any drag.</summary>
    public const float LIST_PANE_MIN = 320;
    public const float LIST_PANE_MAX = 420;
    public const float LIST_PANE_DEFAULT = 380;

    /// <summary>Logical pixels of width of a dialog, a notice and the flash line in the wide window: a readable line, not the window's width.</summary>
    internal const float DIALOG_WIDTH = 560;

    /// <summary>Settings key of the list pane's width in logical pixels, kept per profile.</summary>
    public const string LIST_PANE_KEY = "ListPaneWidth";

    // The screens of each pane, by their names under Main.
    private static readonly string[] s_listPane = ["PanelMessages", "PanelContacts", "PanelInvite", "PanelCall", "PanelSetting", "PanelChangeName"];
    private static readonly string[] s_conversationPane = ["Chat", "PanelPick", "PanelCalling", "Speakers"];

    private readonly List<ViewElement> _listPaneViews = [];
    private readonly List<ViewElement> _conversationPaneViews = [];
    private ViewRoot? _viewRoot;
    private ViewElement? _panelPick;
    private PaneDividerElement? _divider;
    private float _listPaneWidth = LIST_PANE_DEFAULT;
    private readonly List<CentredColumn> _dialogs = [];
    private bool _isWide;

    /// <summary>True while the window is two panes.</summary>
    public bool IsWide => _isWide;

    /// <summary>"wide" or "narrow", as the automation channel reports it.</summary>
    public string LayoutName => _isWide ? "wide" : "narrow";

    /// <summary>The list pane's width in logical pixels (as remembered, within its bounds).</summary>
    public float ListPaneWidth => _listPaneWidth;

    private void InitPanes()
    {
        foreach (var name in s_listPane)
            _listPaneViews.Add(_main!.Get(name));
        foreach (var name in s_conversationPane)
            _conversationPaneViews.Add(_main!.Get(name));
        _panelPick = _main!.Get("PanelPick");
        _divider = _main.Get<PaneDividerElement>("Divider");
        _divider.Dragged += OnDividerDragged;
        _divider.DragEnded += OnDividerDropped;
        if (float.TryParse(_manager.Settings.GetString(LIST_PANE_KEY), NumberStyles.Float, CultureInfo.InvariantCulture, out var kept) && float.IsFinite(kept))
            _listPaneWidth = Math.Clamp(kept, LIST_PANE_MIN, LIST_PANE_MAX);
        _viewRoot = _env.ScreenRoot as ViewRoot ?? _env.ScreenRoot.Root;
        if (_viewRoot is not null)
            _viewRoot.CanvasResized += ArrangePanes;
        if (_env.Loading.Overlay.Find("LoadingConfirm") is { } confirm)
            _dialogs.Add(new CentredColumn(confirm.Children));
        _dialogs.Add(new CentredColumn([_env.Flash.Element]));
        if (_popNotify?.Find("Box") is { } notice)
            _dialogs.Add(new CentredColumn([notice]));
        ArrangePanes();
    }

    /// <summary>
    /// Places the screens for the window's width; runs on every canvas resize, before the layout
    /// that follows it, so no frame shows the old arrangement stretched to the new size.
    /// </summary>
    private void ArrangePanes()
    {
        if (_viewRoot is not { } root || _divider is null)
            return;
        var wide = root.LogicalWidth >= WIDE_FROM;
        _isWide = wide;
        _panelPick!.SetActive(wide);
        _divider.SetActive(wide);
        ArrangeStartScreen(wide);
        foreach (var dialog in _dialogs)
            dialog.Arrange(wide ? DIALOG_WIDTH * root.PixelDensity / MathF.Max(root.PixelsPerUnit, 0.01f) : null);
        if (!wide)
        {
            foreach (var view in _listPaneViews)
                Fill(view, 0, 0);
            foreach (var view in _conversationPaneViews)
                Fill(view, 0, 0);
            return;
        }
        var split = ListPaneUnits(root);
        foreach (var view in _listPaneViews)
        {
            view.SetAnchors(0, 0, 0, 1);
            view.PivotX = 0;
            view.PositionX = 0;
            view.SetSize(split, 0);
            view.MarginLeft = 0;
            view.MarginRight = 0;
        }
        foreach (var view in _conversationPaneViews)
            Fill(view, split, 0);
        _divider.SetAnchors(0, 0, 0, 1);
        _divider.PivotX = 0.5f;
        _divider.PositionX = split;
    }

    /// <summary>
    /// The sign-in pages stay a phone-wide column in the middle of a wide window: stretched over
    /// it, their fields and buttons would be a window wide.
    /// </summary>
    private void ArrangeStartScreen(bool wide)
    {
        if (_startRoot is not { } start || _viewRoot is not { } root)
            return;
        if (!wide)
        {
            Fill(start, 0, 0);
            root.Background = ViewColor.Transparent;
            return;
        }
        start.SetAnchors(0.5f, 0, 0.5f, 1);
        start.PivotX = 0.5f;
        start.PositionX = 0;
        start.SetSize(ViewRoot.REFERENCE_WIDTH, 0);
        start.MarginLeft = 0;
        start.MarginRight = 0;
        root.Background = _env.Theme.Colors.TryGetValue("background", out var c) ? c : ViewColor.Black;
    }

    /// <summary>
    /// Per frame, in the wide window: the list shows in its pane whenever no page the list opened
    /// covers it. The phone flow hides the list under a page (a conversation opened from the
    /// contacts, say) because the page covers the window; beside a conversation it would leave
    /// the left pane empty.
    /// </summary>
    private void KeepListPaneFilled()
    {
        if (!_isWide || !_main!.ActiveSelf || PanelMessages.View.ActiveSelf)
            return;
        foreach (var view in _listPaneViews)
        {
            if (view.ActiveSelf)
                return;
        }
        PanelMessages.View.SetActive(true);
    }

    private float ListPaneUnits(ViewRoot root) => _listPaneWidth * root.PixelDensity / MathF.Max(root.PixelsPerUnit, 0.01f);

    /// <summary>Stretched over its parent, <paramref name="left"/> and <paramref name="right"/> units in from its sides: as the layout files place every screen.</summary>
    private static void Fill(ViewElement view, float left, float right)
    {
        // Top and bottom stay as they are: the host moves the screens down under the reconnecting banner.
        view.SetAnchors(0, 0, 1, 1);
        view.MarginLeft = left;
        view.MarginRight = right;
        view.SetSize(0, 0);
        view.PivotX = 0.5f;
        view.PositionX = 0;
    }

    private void OnDividerDragged(float x)
    {
        if (_viewRoot is not { } root || !_isWide)
            return;
        var logical = (x - _main!.Bounds.X) * root.PixelsPerUnit / MathF.Max(root.PixelDensity, 0.01f);
        var width = Math.Clamp(logical, LIST_PANE_MIN, LIST_PANE_MAX);
        if (width == _listPaneWidth)
            return;
        _listPaneWidth = width;
        ArrangePanes();
    }

    /// <summary>The divider was let go: the width is kept for the next start of this profile.</summary>
    private void OnDividerDropped()
    {
        _manager.Settings.SetString(LIST_PANE_KEY, MathF.Round(_listPaneWidth).ToString(CultureInfo.InvariantCulture));
        _manager.Settings.Save();
    }

    private static int IndexOfChild(ViewElement parent, string name)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name)
                return i;
        }
        throw new InvalidOperationException("Layout element '" + name + "' is missing under " + parent.Name);
    }
}
