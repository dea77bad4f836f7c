using Google.Protobuf;
using MumbleProto;

namespace Kelvo.Services.Tests.Voice;

/// <summary>
/// Announcements that do not concern a user wait for the next flush; what the user is sent at
/// once must never overtake them, or a callee's "yes" could name a channel the caller has not
/// been told of.
/// </summary>
public sealed class VoiceServerAnnouncementTests
{
    [Fact]
    public async Task A_frame_sent_at_once_carries_the_announcements_that_waited_ahead_of_it()
    {
        // The longest delay there is, so that only the frame sent at once can bring them early.
        await using var fixture = await VoiceServerFixture.StartAsync(configure: o => o.AnnouncementDelay = TimeSpan.FromSeconds(1));
        var carol = await fixture.LoginAsync("carol");
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");

        // Bob's new channel and his move into it concern Bob at once, Alice and Carol later.
        await bob.SendAsync(new ChannelState { Parent = 0, Name = "CHANNEL_ZR_0|bob_0|alice", Description = "CREATE_PRIVATE_CHAT", Temporary = true, MaxUsers = 2 });
        var channel = (await bob.ExpectAsync<ChannelState>(c => c.Name == "CHANNEL_ZR_0|bob_0|alice")).ChannelId;
        await bob.ExpectAsync<UserState>(u => u.Session == bob.Session && u.ChannelId == channel);
        await bob.SendAsync(new UserCall { Status = 3, Session = alice.Session, ChannelId = channel, Data = "yes" });

        await alice.ExpectAsync<UserCall>();
        var received = alice.Messages<IMessage>();
        var yes = received.FindIndex(m => m is UserCall);
        Assert.InRange(received.FindIndex(m => m is UserState u && u.Session == bob.Session && u.HasName), 0, yes); // his log-in
        Assert.InRange(received.FindIndex(m => m is ChannelState c && c.ChannelId == channel), 0, yes);
        Assert.InRange(received.FindIndex(m => m is UserState u && u.Session == bob.Session && u.ChannelId == channel), 0, yes);

        // Carol is sent nothing at once: hers come with the flush.
        await carol.ExpectAsync<ChannelState>(c => c.ChannelId == channel);
        await carol.ExpectAsync<UserState>(u => u.Session == bob.Session && u.ChannelId == channel);
    }
}
