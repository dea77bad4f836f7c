using System.Globalization;
using Kelvo.Client.Chat;
using Kelvo.Client.Text;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// The row of a call entry inside a conversation: the call's outcome ("Missed call", "Outgoing
/// call", …), its time and length, and a button that calls the peer again. Pooled like the text
/// rows: <see cref="Bind"/> writes everything it shows.
/// </summary>
internal sealed class CallElement
{
    public const float HEIGHT = 100;

    /// <summary>Widest call bubble; narrower rows get a bubble as wide as they are.</summary>
    public const float WIDTH = 420;

    /// <summary>Call log statuses: not reachable, ran, cancelled or declined.</summary>
    public const int STATUS_NOT_REACHABLE = 1;
    public const int STATUS_RAN = 2;
    public const int STATUS_CANCELLED = 3;

    private readonly ChatRowTemplates _templates;
    private readonly ViewElement _view;
    private readonly ButtonElement _content;
    private readonly TextElement _title;
    private readonly TextElement _time;
    private readonly ImageElement _iconStatus;

    public CallElement(ViewElement view, bool isMyCall, ChatRowTemplates templates, Action<ChatLine> clicked, Action<ChatLine> callBack)
    {
        _view = view;
        _templates = templates;
        IsMyCall = isMyCall;
        _content = view.Get<ButtonElement>("Content");
        _title = _content.Get<TextElement>("TxtTitle");
        _time = _content.Get<TextElement>("TxtTime");
        _iconStatus = _content.Get<ImageElement>("IconStatus");
        _content.OnClick.AddListener(() =>
        {
            if (Line is { } line)
                clicked(line);
        });
        _content.Get<ButtonElement>("BtnCall").OnClick.AddListener(() =>
        {
            if (Line is { } line)
                callBack(line);
        });
    }

    public ViewElement View => _view;

    public bool IsMyCall { get; }

    public ChatLine? Line { get; private set; }

    public void Bind(ChatLine line)
    {
        Line = line;
        _view.Name = ChatElement.RowName(line);
        var status = Status(line);
        _title.Text = Title(status, IsMyCall, _templates.Phrases);
        _time.Text = TimeText(line);
        _content.Width = line.BubbleWidth;
        _content.Background = line.Selected ? _templates.ChooseColor : IsMyCall ? _templates.MyCallColor : _templates.OtherCallColor;
        _iconStatus.Icon = status == STATUS_RAN ? IsMyCall ? "phone-out" : "phone-in" : "phone-missed";
        _iconStatus.IconColor = status == STATUS_RAN ? IsMyCall ? ViewColor.White : _templates.AccentColor : _templates.MissColor;
    }

    public void Unbind() => Line = null;

    public static void Measure(ChatLine line, float rowWidth)
    {
        line.MeasuredFor = rowWidth;
        line.BubbleWidth = MathF.Min(WIDTH, rowWidth - (line.Kind == ChatLineKind.OtherCall ? ChatElement.OTHER_OFFSET : 0));
        line.BubbleHeight = line.RowHeight = HEIGHT;
    }

    /// <summary>The call's outcome from the entry's text (0 when it is not a number).</summary>
    public static int Status(ChatLine line) =>
        int.TryParse(line.Call?.Messages, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var status) ? status : 0;

    /// <summary>Missed, outgoing or incoming, cancelled; a voice call for anything else.</summary>
    public static string Title(int status, bool isMyCall, PhraseTable phrases) => status switch
    {
        STATUS_NOT_REACHABLE => phrases["quib52"],
        STATUS_RAN => phrases[isMyCall ? "quib51" : "quib50"],
        STATUS_CANCELLED => phrases["quib53"],
        _ => phrases["quib57"],
    };

    /// <summary>The end time "HH:mm", and ", " with the length when the call lasted.</summary>
    public static string TimeText(ChatLine line)
    {
        var call = line.Call;
        if (call?.EndDate is not { } end)
            return line.Time;
        var text = end.ToString("HH:mm", CultureInfo.InvariantCulture);
        if (call.BeginDate is { } begin && (long)(end - begin).TotalSeconds is var seconds and > 0)
            text += ", " + Utils.SecondToDateTime(seconds);
        return text;
    }
}
