using Kelvo.Client.Chat;
using Kelvo.Client.Server;
using Kelvo.Client.Text;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// The row of one text line (a bubble with the text, its time and, for the user's own lines,
/// the sending, sent, read or failed mark) or of one join/leave notice. Rows are pooled by the
/// chat box: <see cref="Bind"/> writes everything a row shows, so a reused row shows only the
/// line it is bound to now. Texts and names are shown as typed, never read as markup.
/// </summary>
internal sealed class ChatElement
{
    /// <summary>Bubble width beyond which the text wraps.</summary>
    public const float MAX_BUBBLE = 600;

    /// <summary>Width the text wraps at inside the widest bubble.</summary>
    public const float WRAP_WIDTH = 520;

    public const float MIN_BUBBLE = 130;

    /// <summary>The bubble's padding around the text: 30 on each side, 60 in height (room for the time).</summary>
    public const float PADDING_X = 60;

    public const float PADDING_Y = 60;

    /// <summary>Height of the sender's name above others' lines in groups.</summary>
    public const float SENDER_HEIGHT = 36;

    public const float NOTICE_HEIGHT = 60;

    /// <summary>Where others' bubbles start, right of the avatar.</summary>
    public const float OTHER_OFFSET = 76;

    public const float AVATAR_SIZE = 64;

    private const float TEXT_LEFT = 30;
    private const float TEXT_TOP = 16;
    private const float NOTICE_PADDING = 48;
    private const float RETRY_GAP = 16;

    // Room right of the time: the bubble's padding, and an own line's mark.
    private const float TIME_ROOM = 48;
    private const float MARK_ROOM = 80;

    private readonly ChatRowTemplates _templates;
    private readonly ViewElement _view;
    private readonly ButtonElement? _content;
    private readonly TextElement? _text;
    private readonly TextElement? _time;
    private readonly TextElement? _title;
    private readonly ImageElement? _avatar;
    private readonly TextElement? _txtAvatar;
    private readonly ViewElement? _imgSystem;
    private readonly ViewElement? _imgSuccess;
    private readonly ViewElement? _imgRead;
    private readonly ViewElement? _imgLoading;
    private readonly ViewElement? _imgFailed;
    private readonly ButtonElement? _btnRetry;
    private readonly ViewElement? _noticeContent;
    private readonly TextElement? _noticeText;

    public ChatElement(ViewElement view, ChatLineKind kind, ChatRowTemplates templates, Action<ChatLine> clicked, Action<ChatLine> retry)
        : this(view, kind, templates, clicked, retry, null)
    {
    }

    /// <summary>
    /// With <paramref name="hooks"/>, the text is selectable through the hooks' pointer, its links
    /// open through them, and the row opens the line's context menu.
    /// </summary>
    public ChatElement(ViewElement view, ChatLineKind kind, ChatRowTemplates templates, Action<ChatLine> clicked, Action<ChatLine> retry, ChatRowHooks? hooks)
    {
        _view = view;
        Kind = kind;
        _templates = templates;
        if (kind == ChatLineKind.Notice)
        {
            _noticeContent = view.Get("Content");
            _noticeText = _noticeContent.Get<TextElement>("Txt");
            return;
        }
        _content = view.Get<ButtonElement>("Content");
        _text = _content.Get<TextElement>("ChatContent");
        if (hooks is not null)
        {
            _text.SelectionPointer = hooks.Selection;
            _text.LinkClicked = hooks.LinkClicked;
            _view.ContextRequested = (x, y) =>
            {
                if (Line is { } line)
                    hooks.ContextRequested(line, x, y);
            };
        }
        _time = _content.Get<TextElement>("TxtTime");
        _content.OnClick.AddListener(() =>
        {
            if (Line is { } line)
                clicked(line);
        });
        if (kind == ChatLineKind.Mine)
        {
            _imgSuccess = _content.Get("ImgSuccess");
            _imgRead = _content.Get("ImgRead");
            _imgLoading = _content.Get("ImgLoading");
            _imgFailed = _content.Get("ImgFailed");
            _btnRetry = view.Get<ButtonElement>("BtnRetry");
            _btnRetry.OnClick.AddListener(() =>
            {
                if (Line is { } line)
                    retry(line);
            });
        }
        else
        {
            _title = _content.Get<TextElement>("TxtTitle");
            _avatar = view.Get<ImageElement>("Avatar");
            _txtAvatar = _avatar.Get<TextElement>("TxtAvatar");
            _imgSystem = _avatar.Get("ImgSystem");
        }
    }

    public ViewElement View => _view;

    public ChatLineKind Kind { get; }

    /// <summary>The text of a text line's bubble; null for a notice.</summary>
    public TextElement? Text => _text;

    /// <summary>The line shown now; null while the row waits in its pool.</summary>
    public ChatLine? Line { get; private set; }

    /// <summary>Shows <paramref name="line"/>, measured for the row width it was last measured at.</summary>
    public void Bind(ChatLine line)
    {
        Line = line;
        _view.Name = RowName(line);
        if (Kind == ChatLineKind.Notice)
        {
            _noticeText!.Text = NoticeText(line, _templates);
            _noticeContent!.Width = line.BubbleWidth;
            return;
        }

        var senderShift = line.ShowsSender ? SENDER_HEIGHT : 0;
        _content!.SetSize(line.BubbleWidth, line.BubbleHeight);
        _content.Background = line.Selected ? _templates.ChooseColor : Kind == ChatLineKind.Mine ? _templates.MineColor : _templates.OtherColor;
        _text!.Text = line.Text;
        _text.Links = ToLinks(line.Links);
        _text.SetSize(line.TextWidth, line.TextHeight);
        _text.PositionY = TEXT_TOP + senderShift;
        _time!.Text = line.Time;

        if (Kind == ChatLineKind.Mine)
        {
            var sending = line.ReadStatus == ChatLine.SENDING;
            _imgLoading!.SetActive(sending && !line.Failed);
            _imgFailed!.SetActive(sending && line.Failed);
            _imgSuccess!.SetActive(line.ReadStatus == ChatLine.STORED);
            _imgRead!.SetActive(line.ReadStatus == ChatLine.READ);
            _btnRetry!.SetActive(sending && line.Failed);
            _btnRetry.PositionX = -(line.BubbleWidth + RETRY_GAP);
            return;
        }

        _title!.SetActive(line.ShowsSender);
        _title.Text = line.ShowsSender ? line.SenderName : "";
        var system = line.AccountType == EMessageType.System;
        _imgSystem!.SetActive(system);
        _txtAvatar!.Text = system ? "" : KelvoUIManager.AvatarLetter(line.SenderName);
        _avatar!.Color = system ? _templates.SystemAvatarColor : _templates.AvatarColor(line.SenderName);
    }

    /// <summary>The row waits in its pool: it forgets the line.</summary>
    public void Unbind() => Line = null;

    /// <summary>
    /// Sizes a text line or notice for rows <paramref name="rowWidth"/> wide: the bubble as wide as
    /// the text plus its padding (at least <see cref="MIN_BUBBLE"/>), or, when that would be wider
    /// than <see cref="MAX_BUBBLE"/>, that wide with the text wrapped at <see cref="WRAP_WIDTH"/>.
    /// </summary>
    public static void Measure(ChatLine line, float rowWidth, ITextMeasurer measurer, ChatRowTemplates templates)
    {
        // A text line's size depends on the row's width only below the widest bubble and its
        // avatar: past that every width gives the same bubble, so a resize of a wide window does
        // not wrap thousands of lines again.
        var key = line.Kind == ChatLineKind.Notice ? rowWidth : MathF.Min(rowWidth, MAX_BUBBLE + OTHER_OFFSET);
        if (line.MeasuredFor == key)
            return;
        line.MeasuredFor = key;
        if (line.Kind == ChatLineKind.Notice)
        {
            var width = measurer.MeasureWidth(NoticeText(line, templates), templates.NoticeFont) + NOTICE_PADDING;
            line.BubbleWidth = MathF.Min(MathF.Ceiling(width), rowWidth);
            line.BubbleHeight = line.RowHeight = NOTICE_HEIGHT;
            return;
        }

        var font = templates.TextFont;
        var maxBubble = MathF.Max(MIN_BUBBLE, MathF.Min(MAX_BUBBLE, key - (line.Kind == ChatLineKind.Other ? OTHER_OFFSET : 0)));
        float widest = 0;
        var lines = TextWrapper.Wrap(line.Text, font, 0, false, measurer);
        foreach (var l in lines)
            widest = MathF.Max(widest, measurer.MeasureWidth(l, font));
        widest = MathF.Ceiling(widest);
        if (widest + PADDING_X > maxBubble)
        {
            line.BubbleWidth = maxBubble;
            line.TextWidth = maxBubble - (MAX_BUBBLE - WRAP_WIDTH);
            lines = TextWrapper.Wrap(line.Text, font, line.TextWidth, true, measurer);
        }
        else
        {
            line.BubbleWidth = MathF.Max(widest + PADDING_X, MIN_BUBBLE);
            line.TextWidth = widest;
        }
        // The time (and an own line's mark) sit in the bubble's bottom band: a short text with a
        // long time ("09:41 24/12") gets a bubble wide enough for them.
        var band = MathF.Ceiling(measurer.MeasureWidth(line.Time, templates.TimeFont)) + (line.Kind == ChatLineKind.Mine ? MARK_ROOM : TIME_ROOM);
        line.BubbleWidth = MathF.Min(maxBubble, MathF.Max(line.BubbleWidth, band));
        line.TextHeight = lines.Count * measurer.LineHeight(font);
        // Khmer's taller line, as every text where Khmer is laid out gets it (CambodianFontLoader).
        if (templates.Phrases.CurrentLanguage == PhraseTable.CAMBODIAN)
            line.TextHeight += CambodianFontLoader.EXTRA_HEIGHT;
        line.BubbleHeight = line.TextHeight + PADDING_Y + (line.ShowsSender ? SENDER_HEIGHT : 0);
        line.RowHeight = line.Kind == ChatLineKind.Other ? MathF.Max(line.BubbleHeight, AVATAR_SIZE) : line.BubbleHeight;
    }

    private static IReadOnlyList<TextLink> ToLinks(IReadOnlyList<(int Start, int Length, string Url)> links)
    {
        if (links.Count == 0)
            return [];
        var result = new TextLink[links.Count];
        for (var i = 0; i < links.Count; i++)
            result[i] = new TextLink(links[i].Start, links[i].Length, links[i].Url);
        return result;
    }

    /// <summary>"Log" + the log id for stored lines, "Line" for the rest: what tests and the automation channel find a line by.</summary>
    public static string RowName(ChatLine line) =>
        line.LogId > 0 ? "Log" + line.LogId.ToString(System.Globalization.CultureInfo.InvariantCulture) : line.Kind == ChatLineKind.Notice ? "Notice" : "Line";

    private static string NoticeText(ChatLine line, ChatRowTemplates templates) => line.NoticeStatus switch
    {
        1 => line.Text + templates.Phrases[KelvoUIManager.PHRASE_JOINED],
        -1 => line.Text + templates.Phrases[KelvoUIManager.PHRASE_LEFT],
        _ => line.Text,
    };
}
