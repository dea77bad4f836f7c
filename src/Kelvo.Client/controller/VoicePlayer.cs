using Kelvo.Client.Audio;
using Kelvo.Client.View;

namespace Kelvo.Client.Controller;

/// <summary>
/// One remote speaker we can hear: its voice user name, session and channel, the view that
/// stands for it, and its playback. Destroying it removes the view and releases the playback.
/// </summary>
internal sealed class VoicePlayer(ViewElement? view, string name, uint session, uint channelId, MumbleAudioPlayer player)
{
    public ViewElement? View { get; } = view;

    /// <summary>The speaker's voice user name ("0|" + account user name).</summary>
    public string Name { get; } = name;

    public uint Session { get; } = session;

    public uint ChannelId { get; set; } = channelId;

    public MumbleAudioPlayer Player { get; } = player;

    public void Destroy()
    {
        View?.Destroy();
        Player.Dispose();
    }
}
