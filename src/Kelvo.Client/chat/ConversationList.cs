using System.Globalization;
using System.Text.RegularExpressions;
using Kelvo.Client.Server;
using Kelvo.Client.Text;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Chat;

/// <summary>
/// One conversation as the list shows it: who or what it is, the last line and its time, and what
/// is unread. Changed only through <see cref="ConversationList"/>, which raises its
/// <see cref="ConversationList.Changed"/> event for every change.
/// </summary>
internal sealed partial class ConversationEntry
{
    /// <summary>Most live lines an entry keeps for reporting read (the newest); the badge says "99+" long before.</summary>
    public const int MAX_UNREAD_LINES = 1000;

    private static long s_touches;

    internal ConversationEntry(string key)
    {
        Key = key;
    }

    /// <summary>Where the list keeps the entry: the group id in decimal, or a system sender's title.</summary>
    public string Key { get; }

    public EMessageType Type { get; private set; } = EMessageType.None;

    public long GroupId { get; private set; }

    /// <summary>The peer of a one-to-one conversation.</summary>
    public long AccountId { get; private set; }

    public string Username { get; private set; } = "";

    /// <summary>The service's title with runs of spaces made one: a group's name, and the avatar's letter and colour.</summary>
    public string BaseTitle { get; private set; } = "";

    /// <summary>The name shown and searched: for a person the contact's local name, else <see cref="BaseTitle"/>, else the number.</summary>
    public string Title { get; private set; } = "";

    /// <summary>A system sender's id.</summary>
    public int SourceId { get; private set; }

    /// <summary>The last line, as the service or the hub gave it (a call line already in words).</summary>
    public string Brief { get; private set; } = "";

    /// <summary>When the last line came; the list is ordered by it.</summary>
    public DateTime Time { get; private set; }

    /// <summary>The time as the row shows it.</summary>
    public string TimeText { get; private set; } = "";

    public int TotalUnread { get; private set; }

    /// <summary>The badge shows: unread lines, and the conversation not opened since they were counted.</summary>
    public bool ShowsBadge => TotalUnread > 0 && !_badgeDismissed;

    /// <summary>Lines that came live while the conversation was closed, kept to report them read.</summary>
    public List<ZRGroupDetail> UnreadLines { get; } = [];

    /// <summary>In the list (a removed conversation stays under its key, hidden, until the list reloads).</summary>
    public bool IsShown { get; private set; } = true;

    /// <summary>Orders entries of the same time: the one touched last comes first.</summary>
    public long Touched { get; private set; }

    /// <summary>Grows with every change, so a view redraws only the entries that changed.</summary>
    public int Version { get; private set; }

    private bool _badgeDismissed;

    internal void Touch()
    {
        Touched = ++s_touches;
        IsShown = true;
        Version++;
    }

    internal void Hide()
    {
        IsShown = false;
        Version++;
    }

    internal void SetConversation(long groupId, long accountId, string? username, string? title, EMessageType type, string? localName)
    {
        BaseTitle = MultipleSpaces().Replace(title ?? "", " ");
        Type = type;
        GroupId = groupId;
        // A person goes by the one name every screen gives them; a group by its title.
        Title = type == EMessageType.NormalUser ? PersonName.Shown(localName, BaseTitle, username)
            : string.IsNullOrEmpty(localName) ? BaseTitle : localName;
        if (type == EMessageType.NormalUser)
        {
            Username = username ?? "";
            AccountId = accountId;
        }
        Version++;
    }

    internal void SetSystemSender(int sourceId, string title)
    {
        Type = EMessageType.System;
        Title = title;
        BaseTitle = title;
        SourceId = sourceId;
        Version++;
    }

    internal void SetTime(string text, DateTime time)
    {
        TimeText = text;
        Time = time;
        Version++;
    }

    internal void SetBrief(string brief)
    {
        Brief = brief;
        Version++;
    }

    internal void SetTotalUnread(int count)
    {
        TotalUnread = count;
        _badgeDismissed = false;
        Version++;
    }

    internal void DismissBadge()
    {
        _badgeDismissed = true;
        Version++;
    }

    /// <summary>A line that came while the conversation was closed; the oldest go beyond <see cref="MAX_UNREAD_LINES"/>.</summary>
    internal void AddUnread(ZRGroupDetail detail)
    {
        UnreadLines.Add(detail);
        if (UnreadLines.Count > MAX_UNREAD_LINES)
            UnreadLines.RemoveRange(0, UnreadLines.Count - MAX_UNREAD_LINES);
        Version++;
    }

    [GeneratedRegex(" {2,}")]
    private static partial Regex MultipleSpaces();
}

/// <summary>
/// The conversation list: one entry per conversation (one-to-one, group, system sender), newest
/// first, merged from the service's list and the lines that come live. The list screen draws it
/// and follows <see cref="Changed"/>; the hub's traffic and the chat reach it through the screen
/// manager. Main thread only.
/// </summary>
internal sealed class ConversationList
{
    private readonly Dictionary<string, ConversationEntry> _entries = new(StringComparer.Ordinal);
    private readonly List<ConversationEntry> _order = [];

    /// <summary>An entry was added, changed, removed or the list was emptied.</summary>
    public event Action? Changed;

    /// <summary>The entries in the list, newest first (entries of the same time: the one touched last first).</summary>
    public IReadOnlyList<ConversationEntry> Shown => _order;

    /// <summary>The entry kept under <paramref name="key"/>, shown or removed; null when none is.</summary>
    public ConversationEntry? EntryOf(string key) => _entries.GetValueOrDefault(key);

    /// <summary>Some conversation is in the list.</summary>
    public bool HasShown => _entries.Values.Any(e => e.IsShown);

    /// <summary>Unread lines over every conversation in the list: what the window's title counts.</summary>
    public int TotalUnread
    {
        get
        {
            var total = 0;
            foreach (var entry in _entries.Values)
            {
                if (entry.IsShown)
                    total += entry.TotalUnread;
            }
            return total;
        }
    }

    /// <summary>The title the conversation shows; null when it is not in the list.</summary>
    public string? TitleOf(string key) => _entries.TryGetValue(key, out var entry) && entry.IsShown ? entry.Title : null;

    /// <summary>
    /// Adds or refreshes the entry of a conversation and moves it to the top. A line that comes
    /// live (not from the service's list) leaves an entry it finds as it is apart from its brief,
    /// time and badge: the hub's record names the sender, not a group's title. The hub passes a
    /// line on while the service is still storing it, so the service's record can be older than
    /// the live lines: one that counts fewer unread lines than came live leaves their brief, time
    /// and badge as they are. True when the line is a live one of a conversation the list does
    /// not have yet: the list is to be loaded again, so the service's record replaces the one
    /// made from the line.
    /// </summary>
    /// <param name="brief">The line in words (a call line's phrase); null leaves the brief as it is.</param>
    /// <param name="chatOpen">The conversation is open: a live line in it is read at once.</param>
    /// <param name="localName">The contact's local name of the peer, or null.</param>
    public bool Note(ZRGroupData groupData, string? brief, string message, long logId, EMessageType type, DateTime time,
        bool fromServer, bool chatOpen, string? localName)
    {
        var key = groupData.GroupID.ToString(CultureInfo.InvariantCulture);
        var known = _entries.TryGetValue(key, out var existing) && existing.IsShown;
        var entry = EntryFor(key);
        if (fromServer || !known)
            entry.SetConversation(groupData.GroupID, groupData.AccountId, groupData.Username, groupData.Title, type, localName);
        if (fromServer && known && entry.UnreadLines.Count > groupData.TotalUnreadMessages)
        {
            Update();
            return false;
        }
        if (fromServer)
        {
            entry.SetTotalUnread(groupData.TotalUnreadMessages);
        }
        else if (!chatOpen)
        {
            entry.AddUnread(new ZRGroupDetail { LogID = logId, Messages = message });
            entry.SetTotalUnread(entry.UnreadLines.Count);
        }
        entry.SetTime(time.ToString("HH:mm dd/MM", CultureInfo.InvariantCulture), time);
        if (brief is not null)
            entry.SetBrief(brief);
        Update();
        return !fromServer && !known;
    }

    /// <summary>A system sender's entry, keyed by its title.</summary>
    public void NoteSystem(int sourceId, int totalUnread, string systemName, string message, DateTime time, string timeText)
    {
        var entry = EntryFor(systemName);
        entry.SetSystemSender(sourceId, systemName);
        entry.SetTotalUnread(totalUnread);
        entry.SetTime(timeText, timeText.Length == 0 ? DateTime.Now : time);
        entry.SetBrief(message);
        Update();
    }

    /// <summary>The user's own line: the conversation's entry shows it as its last line and moves to the top.</summary>
    public void NoteOwnLine(string key, string message, DateTime time)
    {
        if (!_entries.TryGetValue(key, out var entry) || !entry.IsShown)
            return;
        entry.SetTime(time.ToString("HH:mm dd/MM", CultureInfo.InvariantCulture), time);
        entry.SetBrief(message);
        Update();
    }

    /// <summary>
    /// The conversation is being opened: its badge goes, and the lines that came live are handed
    /// over (to be reported read) and forgotten.
    /// </summary>
    public List<ZRGroupDetail> TakeUnreadLines(ConversationEntry entry)
    {
        var lines = entry.UnreadLines.ToList();
        entry.UnreadLines.Clear();
        entry.DismissBadge();
        Update();
        return lines;
    }

    /// <summary>A system sender's conversation is being opened: its badge goes.</summary>
    public void DismissBadge(ConversationEntry entry)
    {
        entry.DismissBadge();
        Update();
    }

    /// <summary>The conversation was opened and its lines reported read: no badge, nothing waiting.</summary>
    public void ClearUnread(string key)
    {
        if (!_entries.TryGetValue(key, out var entry))
            return;
        entry.UnreadLines.Clear();
        entry.SetTotalUnread(0);
        Update();
    }

    public List<ZRGroupDetail>? UnreadLinesOf(string key) => _entries.TryGetValue(key, out var e) ? e.UnreadLines : null;

    public int TotalUnreadOf(string key) => _entries.TryGetValue(key, out var e) ? e.TotalUnread : 0;

    /// <summary>A deleted or left conversation leaves the list; its key stays until the list reloads.</summary>
    public void Remove(string key)
    {
        if (!_entries.TryGetValue(key, out var entry))
            return;
        entry.Hide();
        Update();
    }

    /// <summary>Every entry goes (the list reloads, or the user signs out).</summary>
    public void Clear()
    {
        _entries.Clear();
        Update();
    }

    private ConversationEntry EntryFor(string key)
    {
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = new ConversationEntry(key);
            _entries[key] = entry;
        }
        entry.Touch();
        return entry;
    }

    private void Update()
    {
        _order.Clear();
        _order.AddRange(_entries.Values.Where(e => e.IsShown).OrderByDescending(e => e.Time).ThenByDescending(e => e.Touched));
        Changed?.Invoke();
    }
}
