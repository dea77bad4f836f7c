using System.Diagnostics;
using Google.Protobuf;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Services.Tests.Voice;

/// <summary>
/// What one user's requests cost the others: each is told to every user. Announcements that do
/// not concern a user wait for the next flush, and what the user is sent at once must never
/// overtake them (or a callee's "yes" could name a channel the caller has not been told of); a
/// flood is cut at the sender; a user who does not read is closed without harm to the sender.
/// </summary>
public sealed class VoiceServerBroadcastTests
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

    [Fact]
    public async Task Requests_beyond_a_users_budget_are_dropped_and_the_user_stays()
    {
        using var log = LogCapture.Start();
        await using var fixture = await VoiceServerFixture.StartAsync(configure: o =>
        {
            (o.MaxRequestsPerSecond, o.RequestBurst, o.AnnouncementDelay) = (1, 5, TimeSpan.Zero);
        });
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");

        var clock = Stopwatch.StartNew();
        await alice.SendRawAsync(Frames(50, i => new UserState { Session = alice.Session, SelfMute = i % 2 == 0 }));
        await alice.SendAsync(new Ping { Timestamp = 7 });
        await alice.ExpectAsync<Ping>(p => p.Timestamp == 7);
        // Bob's answer is queued after everything Alice's requests sent him.
        await bob.SendAsync(new Ping { Timestamp = 8 });
        await bob.ExpectAsync<Ping>(p => p.Timestamp == 8);

        var relayed = bob.Messages<UserState>().Count(u => u.Session == alice.Session && u.HasSelfMute);
        Assert.InRange(relayed, 5, 5 + (int)Math.Ceiling(clock.Elapsed.TotalSeconds));
        Assert.True(log.Contains("sends requests faster than allowed", LogLevel.Warning));
    }

    [Fact]
    public async Task A_user_who_does_not_read_is_closed_and_the_user_whose_requests_filled_its_queue_stays()
    {
        using var log = LogCapture.Start();
        await using var fixture = await VoiceServerFixture.StartAsync(configure: o =>
        {
            (o.MaxControlBacklogBytes, o.MaxRequestsPerSecond, o.RequestBurst) = (2 * 1024 * 1024, 1_000_000, 1_000_000);
        });
        var stalled = await TestVoiceClient.ConnectAsync(fixture.Server.Port, fixture.Server.CertificateFingerprint, receiveBufferSize: 4096);
        await using var _ = stalled;
        await stalled.SendLoginAsync("0|carol", "tok-carol");
        var carol = (await stalled.ExpectAsync<ServerSync>()).Session;
        stalled.StopReading();
        var alice = await fixture.LoginAsync("alice");

        // Every new channel is told to Carol too, with its 5,000-character description: soon far
        // more than her socket and her queue hold. Alice reads hers (a round is half her bound).
        var description = new string('d', 5000);
        for (var round = 0; round < 40 && !alice.Messages<UserRemove>().Any(r => r.Session == carol); round++)
        {
            await alice.SendRawAsync(Frames(200, i => new ChannelState { Parent = 0, Name = $"room {round}.{i}", Description = description, Temporary = true }));
            await alice.SendAsync(new Ping { Timestamp = (ulong)round });
            await alice.ExpectAsync<Ping>(p => p.Timestamp == (ulong)round, within: TimeSpan.FromSeconds(10));
        }

        Assert.Contains(alice.Messages<UserRemove>(), r => r.Session == carol);
        await alice.SendAsync(new Ping { Timestamp = 1000 });
        await alice.ExpectAsync<Ping>(p => p.Timestamp == 1000);
        Assert.False(alice.Ended.Task.IsCompleted);
        Assert.True(log.Contains("does not read its control channel", LogLevel.Warning));
    }

    private static byte[] Frames(int count, Func<int, IMessage> message) =>
        Enumerable.Range(0, count).SelectMany(i => ControlFrame.Encode(message(i))).ToArray();
}
