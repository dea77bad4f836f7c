using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// Places a screen's action rows in one of two forms: the phone's bottom sheet (a dimmed screen,
/// a titled sheet, rows stacked above its bottom edge) or, in the wide window, a desktop context
/// menu whose top left corner is at the pointer, moved in to stay inside the screen, over a
/// backdrop that closes it on a click but dims nothing. Both forms keep the rows' element paths.
/// </summary>
internal sealed class ActionMenuLayout
{
    private const float SHEET_ROW = 100;
    private const float SHEET_GAP = 12;
    private const float SHEET_BOTTOM = 60;
    private const float SHEET_TITLE = 160;

    private const float POPUP_WIDTH = 440;
    private const float POPUP_ROW = 84;
    private const float POPUP_PADDING = 12;

    // The menu keeps this far from the screen's edges.
    private const float POPUP_EDGE = 16;

    private readonly ViewElement _area;
    private readonly ButtonElement _backdrop;
    private readonly ViewElement _sheet;
    private readonly ViewElement _title;
    private readonly ViewColor _backdropColor;

    /// <summary><paramref name="panel"/> holds "BtnClose" (the backdrop), "Sheet" with "TxtTitle", and the rows.</summary>
    public ActionMenuLayout(ViewElement panel)
    {
        _area = panel;
        _backdrop = panel.Get<ButtonElement>("BtnClose");
        _sheet = panel.Get("Sheet");
        _title = _sheet.Get("TxtTitle");
        _backdropColor = _backdrop.Background;
    }

    /// <summary>Shown as a menu at a point rather than as the bottom sheet.</summary>
    public bool IsPopup { get; private set; }

    /// <summary>Arranges the shown rows of <paramref name="rows"/> (top to bottom): at <paramref name="at"/> (layout units) as a menu, else as the sheet.</summary>
    public void Arrange(IReadOnlyList<ButtonElement> rows, (float X, float Y)? at)
    {
        var shown = rows.Where(r => r.ActiveSelf).ToArray();
        IsPopup = at is not null;
        if (at is { } point)
            ArrangePopup(shown, point.X, point.Y);
        else
            ArrangeSheet(shown);
    }

    private void ArrangeSheet(ButtonElement[] rows)
    {
        _backdrop.Background = _backdropColor;
        _title.SetActive(true);
        _sheet.SetAnchors(0, 1, 1, 1);
        _sheet.PivotX = 0.5f;
        _sheet.PivotY = 1;
        _sheet.MarginLeft = _sheet.MarginRight = 0;
        _sheet.PositionX = 0;
        _sheet.PositionY = 0;
        _sheet.SetSize(0, SHEET_TITLE + rows.Length * (SHEET_ROW + SHEET_GAP) - SHEET_GAP);
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            row.SetAnchors(0, 1, 1, 1);
            row.PivotX = 0.5f;
            row.PivotY = 1;
            row.MarginLeft = row.MarginRight = 24;
            row.SetSize(0, SHEET_ROW);
            row.PositionX = 0;
            row.PositionY = -(SHEET_BOTTOM + (rows.Length - 1 - i) * (SHEET_ROW + SHEET_GAP));
        }
    }

    private void ArrangePopup(ButtonElement[] rows, float x, float y)
    {
        _backdrop.Background = ViewColor.Transparent;
        _title.SetActive(false);
        var area = _area.Parent?.Bounds ?? _area.Bounds;
        var height = rows.Length * POPUP_ROW + 2 * POPUP_PADDING;
        var left = Math.Clamp(x - area.X, POPUP_EDGE, MathF.Max(POPUP_EDGE, area.Width - POPUP_WIDTH - POPUP_EDGE));
        var top = y - area.Y;
        if (top + height > area.Height - POPUP_EDGE)
            top = MathF.Max(POPUP_EDGE, top - height);
        _sheet.SetAnchors(0, 0, 0, 0);
        _sheet.PivotX = 0;
        _sheet.PivotY = 0;
        _sheet.PositionX = left;
        _sheet.PositionY = top;
        _sheet.SetSize(POPUP_WIDTH, height);
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            row.SetAnchors(0, 0, 0, 0);
            row.PivotX = 0;
            row.PivotY = 0;
            row.SetSize(POPUP_WIDTH - 2 * POPUP_PADDING, POPUP_ROW);
            row.PositionX = left + POPUP_PADDING;
            row.PositionY = top + POPUP_PADDING + i * POPUP_ROW;
        }
    }
}
