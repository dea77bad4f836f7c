using Kelvo.Client.Server;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Chat;

/// <summary>What a chat line is, which decides the row that shows it.</summary>
public enum ChatLineKind
{
    /// <summary>A text line of the signed-in user.</summary>
    Mine,
    /// <summary>A text line of another account (or a system sender).</summary>
    Other,
    /// <summary>A member joined or left the group's voice channel.</summary>
    Notice,
    MyCall,
    OtherCall,
}

/// <summary>
/// One line of a conversation as data: what it says, who wrote it, its log id and read state.
/// A chat box keeps its lines as these and binds rows to them only while they are in view, so a
/// row that is reused for another line carries nothing of this one, and a read receipt changes
/// the line it names whatever row shows it.
/// </summary>
public sealed class ChatLine
{
    /// <summary>Read status while the hub has not stored the line.</summary>
    public const int SENDING = -1;

    /// <summary>Read status once stored, until another member reads it.</summary>
    public const int STORED = 0;

    public const int READ = 1;

    public required ChatLineKind Kind { get; init; }

    internal EMessageType AccountType { get; init; } = EMessageType.NormalUser;

    /// <summary>The line's id in the conversation's log; 0 while the hub has not given one.</summary>
    public long LogId { get; set; }

    /// <summary>The message text; for a notice the member's name.</summary>
    public string Text { get; init; } = "";

    /// <summary>The addresses in a text line that open as links (web and mail only), found once.</summary>
    public IReadOnlyList<(int Start, int Length, string Url)> Links =>
        _links ??= Kind is ChatLineKind.Mine or ChatLineKind.Other ? Kelvo.Client.Text.UrlFinder.Find(Text) : [];

    private IReadOnlyList<(int Start, int Length, string Url)>? _links;

    /// <summary>Who wrote it, as shown above others' lines in groups; empty for the user's own.</summary>
    public string SenderName { get; init; } = "";

    public long AccountId { get; init; }

    /// <summary>The time shown ("HH:mm", "HH:mm dd/MM").</summary>
    public string Time { get; init; } = "";

    /// <summary><see cref="SENDING"/>, <see cref="STORED"/> or <see cref="READ"/>.</summary>
    public int ReadStatus { get; set; } = STORED;

    /// <summary>An own line that could not be sent; its row offers a retry.</summary>
    public bool Failed { get; set; }

    /// <summary>The user opened the message actions for it.</summary>
    public bool Selected { get; set; }

    /// <summary>Notices: 1 joined, -1 left.</summary>
    public int NoticeStatus { get; init; }

    /// <summary>Call entries: the log entry (status in "Messages", begin and end).</summary>
    public ZRGroupDetail? Call { get; init; }

    /// <summary>Show the sender's name above the text (others' lines in groups).</summary>
    public bool ShowsSender { get; init; }

    public bool IsCall => Kind is ChatLineKind.MyCall or ChatLineKind.OtherCall;

    // Bubble geometry, measured once per row width by the chat element.
    internal float MeasuredFor = -1;
    internal float BubbleWidth;
    internal float BubbleHeight;
    internal float TextWidth;
    internal float TextHeight;
    internal float RowHeight;
}
