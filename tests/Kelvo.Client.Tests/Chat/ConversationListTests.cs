/*
 * Feeds ConversationList from its two sources through Note: Live stands for a line from the hub,
 * Stored for a record of the service. The tests check how the two merge in either order, how
 * unread lines are counted and cleared, and how the shown order follows the latest line.
 */
using Kelvo.Client.Chat;
using Kelvo.Client.Server;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Tests.Chat;

/// <summary>The conversation list merges the service's records with the lines that come live, as the list screen shows it.</summary>
public sealed class ConversationListTests
{
    private static readonly DateTime s_nine = new(2027, 1, 3, 9, 0, 0, DateTimeKind.Local);
    private readonly ConversationList _list = new();

    private static ZRGroupData Group(long id, string title, int unread = 0) =>
        new() { GroupID = id, Title = title, TotalUnreadMessages = unread };

    private bool Live(long id, string line, long logId, DateTime time, bool chatOpen = false) =>
        _list.Note(Group(id, "from the hub"), line, line, logId, EMessageType.Group, time, fromServer: false, chatOpen, null);

    private bool Stored(long id, string title, int unread, string line, DateTime time) =>
        _list.Note(Group(id, title, unread), line, line, 0, EMessageType.Group, time, fromServer: true, chatOpen: false, null);

    [Fact]
    public void A_live_line_of_an_unknown_conversation_asks_for_the_list_and_the_service_record_keeps_the_newer_live_lines()
    {
        var changes = 0;
        _list.Changed += () => changes++;

        // True asks the caller to fetch the list. The second line returns false, as the
        // conversation is known by then, so one fetch is enough.
        Assert.True(Live(7, "one", 101, s_nine));
        Assert.False(Live(7, "two", 102, s_nine.AddMinutes(1)));
        // The service stored only the first line when it answered: its record is older than what came live.
        Assert.False(Stored(7, "Nhóm   bạn", 1, "one", s_nine));

        var entry = _list.EntryOf("7")!;
        // The title comes from the record, with its run of spaces reduced to one. The newer live
        // line stays as the brief, and the two live lines outweigh the record's unread count of 1.
        Assert.Equal(("Nhóm bạn", "two", 2, true), (entry.Title, entry.Brief, entry.TotalUnread, entry.ShowsBadge));
        Assert.Equal([101L, 102L], entry.UnreadLines.Select(l => l.LogID));
        Assert.Equal(3, changes);

        var taken = _list.TakeUnreadLines(entry);
        Assert.Equal(2, taken.Count);
        Assert.Empty(entry.UnreadLines);
        Assert.False(entry.ShowsBadge);
        // Taking the lines empties the entry and hides its badge, but the list's total stays at 2
        // until ClearUnread.
        Assert.Equal(2, _list.TotalUnread);
        _list.ClearUnread("7");
        Assert.Equal(0, _list.TotalUnread);
    }

    [Fact]
    public void The_list_is_newest_first_a_removed_conversation_leaves_it_and_a_line_in_an_open_chat_is_read_at_once()
    {
        Stored(1, "An", 0, "a", s_nine);
        Stored(2, "Bình", 0, "b", s_nine.AddMinutes(5));
        Stored(3, "Chi", 0, "c", s_nine.AddMinutes(5));
        // 2 and 3 have the same time, and 3, noted later, stands first.
        Assert.Equal(["3", "2", "1"], _list.Shown.Select(e => e.Key));

        Live(1, "again", 9, s_nine.AddMinutes(6), chatOpen: true);
        Assert.Equal(["1", "3", "2"], _list.Shown.Select(e => e.Key));
        Assert.Equal(0, _list.TotalUnreadOf("1"));

        _list.Remove("3");
        Assert.Equal(["1", "2"], _list.Shown.Select(e => e.Key));
        Assert.Null(_list.TitleOf("3"));
        // An own line does not bring a removed conversation back, even with the newest time.
        _list.NoteOwnLine("3", "mine", s_nine.AddMinutes(7));
        Assert.Equal(["1", "2"], _list.Shown.Select(e => e.Key));
    }
}
