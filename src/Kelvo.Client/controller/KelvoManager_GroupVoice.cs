using Kelvo.Client.Server;
using Kelvo.Diagnostics;
using MumbleProto;

namespace Kelvo.Client.Controller;

/// <summary>
/// Group voice: a group's persistent voice channel. Everybody in a non-root channel hears
/// everybody else in it (the voice client makes a playback view for each user in our channel),
/// so joining the channel is the whole of it; the microphone sends while we sit there. Members
/// coming and going are told to the group's chat box.
/// </summary>
public sealed partial class KelvoManager
{
    public const int JOIN_NOTICE = 1;
    public const int LEAVE_NOTICE = -1;

    /// <summary>The group whose channel was joined last; null once it is left.</summary>
    internal KelvoGroupData? CurrentGroupData { get; private set; }

    /// <summary>We sit in the channel of <see cref="CurrentGroupData"/>.</summary>
    public bool InGroupVoice => CurrentGroupData is { ChanelID: > 0 } group && GetMyChannelId() == (uint)group.ChanelID;

    private bool _groupMicOn;
    private readonly HashSet<uint> _groupMembersAnnounced = [];

    /// <summary>Joins a group's voice channel (a call in progress keeps the user where they are).</summary>
    internal void OnClickJoinGroupChat(KelvoGroupData groupData)
    {
        ArgumentNullException.ThrowIfNull(groupData);
        if (IsCall)
        {
            Log.Info("Group channel not joined: a call is in progress");
            return;
        }
        CurrentGroupData = groupData;
        if (groupData.ChanelID > 0 && (uint)groupData.ChanelID != GetMyChannelId())
            JoinChanel((uint)groupData.ChanelID);
    }

    /// <summary>Back to the root channel: the group's voice ends for us.</summary>
    public void LeaveGroupVoice()
    {
        if (CurrentGroupData is null)
            return;
        var wasIn = InGroupVoice;
        CurrentGroupData = null;
        _groupMembersAnnounced.Clear();
        StopGroupMicrophone();
        if (wasIn)
            JoinChanel(0);
    }

    /// <summary>Our channel changed: the microphone sends while we sit in the group's channel.</summary>
    private void OnChannelChangedForGroupVoice(ChannelState channel)
    {
        if (CurrentGroupData is not { } group)
            return;
        if (group.ChanelID > 0 && channel.ChannelId == (uint)group.ChanelID)
        {
            if (!_groupMicOn)
            {
                _groupMicOn = true;
                // The test holds the microphone and the speakers: the call takes them.
                StopDeviceTest();
                MyMumbleMic?.StartSendingAudio();
                // The group's voice box takes the join and leave notices from now on.
                KelvoUI.ShowChatGroup(true, group.Title);
            }
            Log.Info("In the voice channel of group " + group.Title);
        }
        else if (!IsCall)
        {
            _groupMembersAnnounced.Clear();
            StopGroupMicrophone();
        }
    }

    private void StopGroupMicrophone()
    {
        if (!_groupMicOn)
            return;
        _groupMicOn = false;
        if (!IsCall)
            MyMumbleMic?.StopSendingAudio();
    }

    /// <summary>Another user changed while in our channel: in a joined group, a member came.</summary>
    partial void OnOtherJoinChannel(UserState user)
    {
        // The voice client reports every change of a user in our channel; only a newcomer is news.
        if (IsCall || !InGroupVoice || !_groupMembersAnnounced.Add(user.Session) || ChatType != EChatType.Group)
            return;
        KelvoUI.NotifyGroupMember(JOIN_NOTICE, user.Session, SpeakerDisplayName(user.Name));
    }

    /// <summary>A speaker's view is going: in a joined group, a member left.</summary>
    partial void OnSpeakerLeaving(VoicePlayer view)
    {
        _groupMembersAnnounced.Remove(view.Session);
        if (CurrentGroupData is null || ChatType != EChatType.Group)
            return;
        KelvoUI.NotifyGroupMember(LEAVE_NOTICE, view.Session, SpeakerDisplayName(view.Name));
    }

    /// <summary>
    /// The name to show for a voice user name ("0|" + account user name): a contact's own name
    /// when we have one, else the user name without its portal.
    /// </summary>
    public string SpeakerDisplayName(string? voiceUserName)
    {
        var name = voiceUserName ?? "";
        var bar = name.IndexOf('|', StringComparison.Ordinal);
        var user = bar >= 0 ? name[(bar + 1)..] : name;
        var contact = ContactBook.ByUsername(user);
        var shown = contact is null ? "" : DisplayName(contact.Firstname, contact.Lastname);
        return shown.Length > 0 ? shown : user;
    }
}
