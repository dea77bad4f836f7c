/*
 * Wires a loaded view tree to sample behaviour, so that buttons, fields, sliders and overlays can
 * be tried by hand. The constructor finds each element by its path, attaches listeners that mostly
 * answer with a flash message, and fills the list by cloning its sample row. After that the screen
 * is driven by events, except for the back key, which OnFrame polls. Both the key and the header
 * button end in AskQuit, which quits only through the confirmation.
 */
using System.Globalization;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.View;

namespace Kelvo.Desktop.Screens;

/// <summary>
/// The toolkit demonstration shown until the application's own first screen exists: texts in
/// Vietnamese and Khmer, an input field, a toggle, a slider, the overlays and a pooled list.
/// </summary>
internal sealed class DemoScreen : IDesktopScreen
{
    private static readonly string[] s_names =
    [
        "Nguyễn Văn An", "Trần Thị Bích", "Lê Hoàng Nam", "Phạm Minh Châu", "សុខ ដារ៉ា", "Võ Thị Hạnh",
        "Đặng Quốc Huy", "ចាន់ សុភា", "Bùi Thu Trang", "Hồ Đức Thắng",
    ];

    private readonly IAppHost _host;
    private readonly LoadingManager _loading;
    private readonly FlashMessageManager _flash;

    public DemoScreen(ViewElement view, IAppHost host, LoadingManager loading, FlashMessageManager flash, int rows = 30)
    {
        View = view;
        _host = host;
        _loading = loading;
        _flash = flash;
        view.Get<ButtonElement>("Header/BtnBack").OnClick.AddListener(AskQuit);
        view.Get<ButtonElement>("Body/RowButtons/BtnFlash").OnClick.AddListener(() => _flash.ShowMessage("Đã gửi tin nhắn · សារបានផ្ញើ", 3, 0));
        // The handler returns at once; the overlay is taken down later by a task scheduled on the
        // host.
        view.Get<ButtonElement>("Body/RowButtons/BtnLoading").OnClick.AddListener(() =>
        {
            _loading.ShowLoading();
            _host.Tasks.After(2, _loading.HideLoading);
        });
        view.Get<ButtonElement>("Body/RowButtons/BtnConfirm").OnClick.AddListener(() =>
            _loading.ShowLoadingConfirm("Bạn có muốn tiếp tục không?", () => _flash.ShowMessage("Đồng ý", 3, 0), _loading.HideLoadingConfirm));
        var field = view.Get<InputFieldElement>("Body/IfMessage");
        field.OnKeyboardDone.AddListener(text =>
        {
            // An empty entry is ignored, so it neither flashes a blank message nor clears the
            // field.
            if (text.Length == 0)
                return;
            _flash.ShowMessage(text, 4, 0);
            field.Text = "";
        });
        var greeting = view.Get<TextElement>("Body/TxtGreeting");
        view.Get<SliderElement>("Body/SliderVolume").OnValueChanged.AddListener(v => _flash.ShowMessageNotEffect($"Âm lượng: {v.ToString(CultureInfo.InvariantCulture)}"));
        view.Get<ToggleElement>("Body/RowNotify/TgNotify").OnValueChanged.AddListener(on => greeting.Color = on ? ViewColor.White : new ViewColor(150, 150, 160));
        FillList(view.Get("Body/ScrollList/Content"), rows);
    }

    public ViewElement View { get; }

    public void OnFrame()
    {
        if (_host.BackKeyPressed)
            AskQuit();
    }

    public void Dispose()
    {
    }

    private void AskQuit() => _loading.ShowLoadingConfirm("Thoát Kelvo?", _host.Quit, _loading.HideLoadingConfirm);

    private void FillList(ViewElement content, int rows)
    {
        var template = content.Get<ButtonElement>("RowSample");
        for (var i = 0; i < rows; i++)
        {
            // Each row is a separate clone, so its texts and listener do not touch the template or
            // other rows.
            var row = template.Clone<ButtonElement>(content);
            row.Name = $"Row{i}";
            // Names repeat when the rows outnumber them: row 10 gets the first name again. The
            // variable is declared inside the loop, so each click listener keeps its own name.
            var name = s_names[i % s_names.Length];
            row.Get<TextElement>("TxtName").Text = name;
            // Hours run from 08 to 19 and minutes step by 7, wrapping at 60: i = 13 gives 09:31
            // and 14 messages.
            row.Get<TextElement>("TxtInfo").Text = $"Cuộc gọi lúc {8 + i % 12:00}:{i * 7 % 60:00} · {i + 1} tin nhắn";
            row.OnClick.AddListener(() => _flash.ShowMessage(name, 3, 0));
            row.SetActive(true);
        }
    }
}
