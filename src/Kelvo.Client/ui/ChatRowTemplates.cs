using Kelvo.Client.Text;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// The row templates of the chat screen ("Templates/MyLine", "OtherLine", "Notice", "MyCall",
/// "OtherCall") with the fonts and colours their rows are measured and drawn with, shared by
/// every chat box. The templates stay hidden; rows are clones of them.
/// </summary>
internal sealed class ChatRowTemplates
{
    public ChatRowTemplates(ViewElement templates, ViewTheme theme, PhraseTable phrases, Func<string?, ViewColor> avatarColor, ViewColor systemAvatarColor)
    {
        MyLine = templates.Get("MyLine");
        OtherLine = templates.Get("OtherLine");
        Notice = templates.Get("Notice");
        MyCall = templates.Get("MyCall");
        OtherCall = templates.Get("OtherCall");
        TextFont = MyLine.Get<TextElement>("Content/ChatContent").Font;
        NoticeFont = Notice.Get<TextElement>("Content/Txt").Font;
        TimeFont = MyLine.Get<TextElement>("Content/TxtTime").Font;
        MineColor = MyLine.Get("Content").Background;
        OtherColor = OtherLine.Get("Content").Background;
        MyCallColor = MyCall.Get("Content").Background;
        OtherCallColor = OtherCall.Get("Content").Background;
        MissColor = theme.Colors.TryGetValue("danger", out var danger) ? danger : ViewColor.Parse("#E5484D");
        AccentColor = theme.Colors.TryGetValue("accent", out var accent) ? accent : ViewColor.Parse("#27AE60");
        Phrases = phrases;
        AvatarColor = avatarColor;
        SystemAvatarColor = systemAvatarColor;
    }

    public ViewElement MyLine { get; }

    public ViewElement OtherLine { get; }

    public ViewElement Notice { get; }

    public ViewElement MyCall { get; }

    public ViewElement OtherCall { get; }

    public TextFont TextFont { get; }

    public TextFont NoticeFont { get; }

    public TextFont TimeFont { get; }

    public ViewColor MineColor { get; }

    public ViewColor OtherColor { get; }

    public ViewColor MyCallColor { get; }

    public ViewColor OtherCallColor { get; }

    /// <summary>Missed and cancelled calls.</summary>
    public ViewColor MissColor { get; }

    /// <summary>Calls of others that ran.</summary>
    public ViewColor AccentColor { get; }

    /// <summary>The bubble of a line the user opened the message actions for.</summary>
    public ViewColor ChooseColor { get; } = ViewColor.Parse("#646663");

    public PhraseTable Phrases { get; }

    public Func<string?, ViewColor> AvatarColor { get; }

    public ViewColor SystemAvatarColor { get; }
}
