using Kelvo.Client.Server;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Tests.Server;

/// <summary>Records what the service clients ask of the overlays, in order.</summary>
internal sealed class RecordingFeedback : IKelvoFeedback
{
    public List<string> Events { get; } = [];

    public void ShowLoading() => Events.Add("ShowLoading");

    public void HideLoading() => Events.Add("HideLoading");

    public void ShowReconnecting() => Events.Add("ShowReconnecting");

    public void HideReconnecting() => Events.Add("HideReconnecting");

    /// <summary>
    /// The values become part of the entry, so key quib48 with time 6 is recorded as "Flash quib48
    /// 6" and a test must match that whole text.
    /// </summary>
    public void ShowFlashMessage(string phraseKey, float timeValue) => Events.Add($"Flash {phraseKey} {timeValue}");

    public int Count(string e) => Events.Count(x => x == e);
}

internal sealed class RecordingConfigTarget : IConfigTarget
{
    public List<string> Events { get; } = [];

    public void SetVoiceServer(string host, int port) => Events.Add($"Voice {host}:{port}");

    public void OnGetConfigSuccess() => Events.Add("OnGetConfig");

}

internal sealed class RecordingContacts : IContactListOwner
{
    public ZRListContact? Contacts { get; private set; }

    /// <summary>
    /// Tells a second replacement with an equal list apart from none, which Contacts alone cannot
    /// show.
    /// </summary>
    public int Replacements { get; private set; }

    public void ReplaceContacts(ZRListContact contacts)
    {
        Contacts = contacts;
        Replacements++;
    }
}

internal sealed class RecordingChatListener : IChatListener
{
    public List<(EMessageType Type, ZRGroupData Group, long LogId)> Received { get; } = [];

    public List<(string GroupId, string? Message, long LogId)> Mine { get; } = [];

    public List<OravelNotify> Notices { get; } = [];

    /// <summary>
    /// Starts empty and is not filled by the methods here; being a list, it keeps duplicates.
    /// </summary>
    public ICollection<long> ListKeyReaded { get; } = new List<long>();

    public int ReadedCalls { get; private set; }

    public void ReceiveNewMessage(EMessageType messageType, ZRGroupData groupData, long logId) => Received.Add((messageType, groupData, logId));

    public void AddNewMyMessage(string groupId, string? message, long logId) => Mine.Add((groupId, message, logId));

    public void SetMessageReaded() => ReadedCalls++;

    public void ReceiveNewSystemMessage(OravelNotify notice) => Notices.Add(notice);
}
