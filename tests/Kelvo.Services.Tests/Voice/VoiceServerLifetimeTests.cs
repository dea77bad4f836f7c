/*
 * Checks the server's limits and clean-up rules as clients see them: channels announced, denied or
 * removed, and sessions closed. Where hours or days matter, the test hands the server a TestClock
 * through its options and advances it in one step, so idle times are exact. The idle-channel test
 * also restarts the server on the same data directory to see what was kept. The token test
 * shortens the check intervals instead and waits for the connection to end.
 */
using MumbleProto;

namespace Kelvo.Services.Tests.Voice;

/// <summary>How long what users make lasts: permanent channels (their limits, their removal when idle) and sessions whose token ended.</summary>
public sealed class VoiceServerLifetimeTests
{
    /// <summary>
    /// Asks for a channel under the root and returns the id the server gave it, taken from the
    /// announcement that comes back. Once this returns the channel exists, so callers can count on
    /// it in the next step. The name is what finds the answer, so each channel in a test needs its
    /// own.
    /// </summary>
    private static async Task<uint> MakeChannelAsync(TestVoiceClient maker, string name, bool temporary = false)
    {
        await maker.SendAsync(new ChannelState { Parent = 0, Name = name, Description = "maker", Temporary = temporary });
        return (await maker.ExpectAsync<ChannelState>(c => c.Name == name)).ChannelId;
    }

    /// <summary>
    /// In each row one limit is 3 and the other 100, out of reach, so the fourth permanent channel
    /// can only run into the limit under test.
    /// </summary>
    [Theory]
    [InlineData(3, 100, false)] // channels that still exist, whenever made
    [InlineData(100, 3, true)] // channels made within the hour
    public async Task A_maker_at_its_channel_limit_is_denied_while_others_still_make_channels(int perMaker, int perHour, bool freedAfterAnHour)
    {
        var clock = new TestClock();
        await using var fixture = await VoiceServerFixture.StartAsync(configure: o =>
        {
            o.MaxChannelsPerCreator = perMaker;
            o.MaxChannelsPerCreatorPerHour = perHour;
            o.TimeProvider = clock;
        });
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        for (var i = 0; i < 3; i++)
            await MakeChannelAsync(alice, "a" + i);

        await alice.SendAsync(new ChannelState { Parent = 0, Name = "a3", Description = "maker" });
        var denied = await alice.ExpectAsync<PermissionDenied>();
        Assert.Equal(PermissionDenied.Types.DenyType.Permission, denied.Type);

        // Bob's channel proves that the limit counts per maker. It also serves as a marker: an
        // announcement of the refused a3 would have come before that of b0, so its absence below
        // is not just a matter of looking too early.
        await MakeChannelAsync(bob, "b0");
        await alice.ExpectAsync<ChannelState>(c => c.Name == "b0");
        Assert.DoesNotContain(alice.Messages<ChannelState>(), c => c.Name == "a3");
        Assert.DoesNotContain(bob.Messages<ChannelState>(), c => c.Name == "a3");
        // Calls make temporary channels, which the limits leave alone.
        await MakeChannelAsync(alice, "call", temporary: true);

        // After 61 minutes the three channels no longer count towards the hour, so a4 is made in
        // the second row. In the first row a0 to a2 still exist, the count is still 3, and a4 is
        // denied.
        clock.Advance(TimeSpan.FromMinutes(61));
        await alice.SendAsync(new ChannelState { Parent = 0, Name = "a4", Description = "maker" });
        if (freedAfterAnHour)
            await alice.ExpectAsync<ChannelState>(c => c.Name == "a4");
        else
            Assert.Equal(PermissionDenied.Types.DenyType.Permission, (await alice.ExpectAsync<PermissionDenied>()).Type);
    }

    [Fact]
    public async Task The_server_wide_channel_limit_still_holds()
    {
        // Two channels fit although the root exists as well, so the root does not count. The third
        // is refused even though Bob has made only one himself.
        await using var fixture = await VoiceServerFixture.StartAsync(configure: o => o.MaxChannels = 2);
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        await MakeChannelAsync(alice, "a0");
        await MakeChannelAsync(bob, "b0");

        await bob.SendAsync(new ChannelState { Parent = 0, Name = "b1" });
        Assert.Equal(PermissionDenied.Types.DenyType.Permission, (await bob.ExpectAsync<PermissionDenied>()).Type);
    }

    [Fact]
    public async Task An_idle_channel_no_conversation_refers_to_is_removed_and_referenced_used_and_occupied_ones_stay()
    {
        // A directory of its own keeps parallel runs apart. Both servers below use it, so the
        // second one starts from what the first one saved.
        var directory = Path.Combine(Path.GetTempPath(), "kelvo-voice-" + Guid.NewGuid().ToString("N"));
        var clock = new TestClock();
        // Shared by both servers, so the reference to the group channel still holds after the
        // restart.
        var store = new TestAccountStore();
        void Configure(Kelvo.Services.Voice.VoiceServerOptions o)
        {
            o.ChannelIdleLifetime = TimeSpan.FromDays(30);
            o.HousekeepingInterval = TimeSpan.FromMilliseconds(20);
            o.TimeProvider = clock;
        }
        try
        {
            uint referenced, idle, used, occupied;
            await using (var fixture = await VoiceServerFixture.StartAsync(dataDirectory: directory, accounts: store, configure: Configure))
            {
                var alice = await fixture.LoginAsync("alice");
                var bob = await fixture.LoginAsync("bob");
                referenced = await MakeChannelAsync(alice, "group");
                store.Refer(referenced);
                idle = await MakeChannelAsync(alice, "forgotten");
                used = await MakeChannelAsync(alice, "used");
                occupied = await MakeChannelAsync(alice, "occupied");
                await bob.SendAsync(new UserState { Session = bob.Session, ChannelId = occupied });
                await alice.ExpectAsync<UserState>(u => u.Session == bob.Session && u.ChannelId == occupied);

                // By the end of the two steps 35 days have passed against a lifetime of 30. The
                // group and the forgotten channel have been idle for all 35, the used one for only
                // 15 since Alice's visit on day 20, and the occupied one still has Bob in it.
                clock.Advance(TimeSpan.FromDays(20));
                await alice.SendAsync(new UserState { Session = alice.Session, ChannelId = used });
                // Each move is awaited before the clock goes on; otherwise the server might handle
                // the visit only after the second step and date it to day 35.
                await alice.ExpectAsync<UserState>(u => u.Session == alice.Session && u.ChannelId == used);
                await alice.SendAsync(new UserState { Session = alice.Session, ChannelId = 0 });
                await alice.ExpectAsync<UserState>(u => u.Session == alice.Session && u.ChannelId == 0);
                clock.Advance(TimeSpan.FromDays(15));

                // The referenced channel, idle longer, is judged before the forgotten one; the others
                // are not idle enough or not empty, and the clock stands still from here.
                Assert.Equal(idle, (await alice.ExpectAsync<ChannelRemove>()).ChannelId);
                Assert.Equal(idle, (await bob.ExpectAsync<ChannelRemove>()).ChannelId);
                Assert.Contains(referenced, store.Asked);
                // The account store is asked only about channels that are already empty and idle
                // long enough, so these two must not appear among the questions.
                Assert.DoesNotContain(used, store.Asked);
                Assert.DoesNotContain(occupied, store.Asked);
            }

            await using (var fixture = await VoiceServerFixture.StartAsync(dataDirectory: directory, accounts: store, configure: Configure))
            {
                var carol = await fixture.LoginAsync("carol");
                // Carol's log-in lists what the new server loaded; 0 is the root and is left out.
                // Only the received ids are sorted, so the expected list relies on ids rising in
                // the order the channels were made.
                Assert.Equal([referenced, used, occupied], carol.Messages<ChannelState>().Select(c => c.ChannelId).Where(id => id != 0).Order());
            }
        }
        finally
        {
            VoiceServerFixture.DeleteDirectory(directory);
        }
    }

    [Fact]
    public async Task A_session_whose_token_stops_being_valid_is_closed_and_the_others_go_on()
    {
        var store = new TestAccountStore();
        await using var fixture = await VoiceServerFixture.StartAsync(accounts: store, configure: o =>
        {
            o.TokenCheckInterval = TimeSpan.FromMilliseconds(100);
            o.HousekeepingInterval = TimeSpan.FromMilliseconds(20);
        });
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");

        store.Revoke("tok-alice");

        // The result true stands for a clean end of stream. Waiting for it first also means that
        // the messages examined next are complete, the removal with its reason among them.
        Assert.True(await alice.Ended.Task.WaitAsync(TestVoiceClient.Patience), "a clean end of stream");
        Assert.Contains(alice.Messages<UserRemove>(), r => r.Session == alice.Session && r.Reason.Length > 0);
        await bob.ExpectAsync<UserRemove>(r => r.Session == alice.Session);
        await bob.SendAsync(new Ping { Timestamp = 9 });
        Assert.Equal(9ul, (await bob.ExpectAsync<Ping>()).Timestamp);
        Assert.False(bob.Ended.Task.IsCompleted);
    }
}
