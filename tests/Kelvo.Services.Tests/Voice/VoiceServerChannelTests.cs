/*
 * Runs calls, moves, registration, channel creation and text messages against a live voice server.
 * Each test starts its own fixture, logs in named clients, lets one send a request and then waits
 * for what the server sends to that client or to the others. Since the tests work from these
 * messages alone, a wait often serves as a barrier: it shows that the server has handled one step
 * before the next depends on it. Tests about calls get their channel from
 * CreatePrivateChannelAsync, which returns only once the creator is inside.
 */
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Services.Tests.Voice;

public sealed class VoiceServerChannelTests
{
    /// <summary>
    /// Lists bob first and alice second. The tests therefore create it as bob, since entry is
    /// limited to the named parties only when the creator comes first.
    /// </summary>
    private const string PRIVATE_CHANNEL = "CHANNEL_ZR_0|bob_0|alice";

    /// <summary>The callee's side of a call: a temporary two-user channel that the creator is moved into.</summary>
    private static async Task<uint> CreatePrivateChannelAsync(TestVoiceClient creator)
    {
        await creator.SendAsync(new ChannelState
        {
            Parent = 0, Name = PRIVATE_CHANNEL, Description = "CREATE_PRIVATE_CHAT", Position = 0, Temporary = true, MaxUsers = 2,
        });
        // The request carries no id, so the one the server assigned is read from the announcement
        // that bears the requested name.
        var created = await creator.ExpectAsync<ChannelState>(c => c.Name == PRIVATE_CHANNEL);
        // The move is a separate message after the creation. Waiting for it means that callers
        // start with the creator inside, already filling one of the two places.
        await creator.ExpectAsync<UserState>(u => u.Session == creator.Session && u.ChannelId == created.ChannelId);
        return created.ChannelId;
    }

    /// <summary>
    /// Follows one call from ring to hang-up. Status 1 goes out with the ring and status 3 with the
    /// callee's answer.
    /// </summary>
    [Fact]
    public async Task Call_flow_private_channel_is_created_joined_signalled_and_removed_when_both_leave()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");

        await alice.SendAsync(new UserCall { Status = 1, Session = bob.Session, Actor = alice.Session, Data = "{\"AccountId\":1}" });
        var ring = await bob.ExpectAsync<UserCall>();
        Assert.Equal((1u, alice.Session, "{\"AccountId\":1}"), (ring.Status, ring.Actor, ring.Data));

        var channelId = await CreatePrivateChannelAsync(bob);
        // Alice is not in the channel, yet she must be told of it, because the answer that follows
        // refers to it by id.
        var seen = await alice.ExpectAsync<ChannelState>(c => c.ChannelId == channelId);
        Assert.Equal((PRIVATE_CHANNEL, "CREATE_PRIVATE_CHAT", true, 2u), (seen.Name, seen.Description, seen.Temporary, seen.MaxUsers));
        // HasChannelId passes over states of Bob that carry no channel. He is also the actor of
        // the move, although he only asked for the channel and not for the move itself.
        var moved = await alice.ExpectAsync<UserState>(u => u.Session == bob.Session && u.HasChannelId);
        Assert.Equal((channelId, bob.Session), (moved.ChannelId, moved.Actor));

        // The receiver takes the caller from the actor, so a lying client must not be believed.
        await bob.SendAsync(new UserCall { Status = 3, Session = alice.Session, Actor = 999, ChannelId = channelId, Data = "yes" });
        var yes = await alice.ExpectAsync<UserCall>();
        // The 999 that Bob sent arrives as his real session, while status, channel and data come
        // through unchanged.
        Assert.Equal((3u, bob.Session, channelId, "yes"), (yes.Status, yes.Actor, yes.ChannelId, yes.Data));

        await alice.SendAsync(new UserState { Session = alice.Session, Actor = alice.Session, ChannelId = channelId });
        // Bob's notice shows that the server has made the move, so the speech below starts with
        // both users in the same channel.
        await bob.ExpectAsync<UserState>(u => u.Session == alice.Session && u.ChannelId == channelId && u.Actor == alice.Session);

        // Speech both ways: Alice by UDP, Bob through his control channel.
        var aliceUdp = alice.Udp(fixture.Server.Port);
        // The ping must be answered before any voice goes out, which shows that datagrams pass in
        // both directions.
        aliceUdp.SendPing();
        Assert.NotNull(await aliceUdp.ReceiveAsync());
        aliceUdp.SendVoice(0, [1, 2, 3]);
        // Bob has sent no datagram, so Alice's speech reaches him through the tunnel. The server
        // adds the speaker's session on the way, hence hasSession, and the last byte of [1, 2, 3]
        // shows that the payload is intact.
        Assert.True(VoicePacket.TryReadOpus(await bob.ExpectTunnelAsync(), hasSession: true, out var heardByBob, out _));
        Assert.Equal((alice.Session, (byte)3), (heardByBob.Session, heardByBob.Payload[2]));
        await bob.SendTunnelAsync(VoicePacket.CreateOpus(0, [4, 5], isLast: true));
        // The reverse path crosses over: Bob's tunnelled packet comes to Alice as a datagram, with
        // his session added and the last-packet mark kept.
        var heardByAlice = await aliceUdp.ReceiveAsync();
        Assert.True(VoicePacket.TryReadOpus(heardByAlice, hasSession: true, out var voice, out _));
        Assert.Equal((bob.Session, true), (voice.Session, voice.IsLast));

        await alice.SendAsync(new UserState { Session = alice.Session, ChannelId = 0 });
        await bob.ExpectAsync<UserState>(u => u.Session == alice.Session && u.ChannelId == 0);
        // Bob is still inside, so the channel has to outlive Alice's leaving. Only his own move to
        // channel 0 below empties it.
        await bob.ExpectNoneAsync<ChannelRemove>();
        await bob.SendAsync(new UserState { Session = bob.Session, ChannelId = 0 });

        Assert.Equal(channelId, (await alice.ExpectAsync<ChannelRemove>()).ChannelId);
        Assert.Equal(channelId, (await bob.ExpectAsync<ChannelRemove>()).ChannelId);
    }

    /// <summary>
    /// Losing the connection must empty a channel just as moving out does. Bob is the only one
    /// inside, so his disconnect has to bring both his own removal and that of the channel.
    /// </summary>
    [Fact]
    public async Task A_temporary_channel_goes_when_its_last_user_disconnects()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        var channelId = await CreatePrivateChannelAsync(bob);

        await bob.DisposeAsync();

        await alice.ExpectAsync<UserRemove>(r => r.Session == bob.Session);
        Assert.Equal(channelId, (await alice.ExpectAsync<ChannelRemove>()).ChannelId);
    }

    [Fact]
    public async Task Joining_a_full_channel_is_refused_with_permission_denied()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        var carol = await fixture.LoginAsync("carol");
        var channelId = await CreatePrivateChannelAsync(bob);
        await alice.SendAsync(new UserState { Session = alice.Session, ChannelId = channelId });
        // Carol waits until she has seen Alice's move. Otherwise her own request could be handled
        // while Bob is still alone and the channel has a free place.
        await carol.ExpectAsync<UserState>(u => u.Session == alice.Session && u.ChannelId == channelId);

        await carol.SendAsync(new UserState { Session = carol.Session, ChannelId = channelId });

        var denied = await carol.ExpectAsync<PermissionDenied>();
        // Bob and Alice fill the limit of 2. Carol is not named in the channel either, so this
        // answer shows that fullness is reported ahead of the missing right to enter.
        Assert.Equal(PermissionDenied.Types.DenyType.ChannelFull, denied.Type);
        await bob.ExpectNoneAsync<UserState>(u => u.Session == carol.Session);
    }

    [Fact]
    public async Task Only_the_two_parties_named_in_a_call_channel_may_enter_it()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        var carol = await fixture.LoginAsync("carol");
        var channelId = await CreatePrivateChannelAsync(bob);

        // Bob is alone in a channel for two, so the limit cannot be the reason here: Carol is
        // refused because the name does not list her.
        await carol.SendAsync(new UserState { Session = carol.Session, ChannelId = channelId });
        var denied = await carol.ExpectAsync<PermissionDenied>();
        Assert.Equal((PermissionDenied.Types.DenyType.Permission, channelId), (denied.Type, denied.ChannelId));

        await alice.SendAsync(new UserState { Session = alice.Session, ChannelId = channelId });
        await bob.ExpectAsync<UserState>(u => u.Session == alice.Session && u.ChannelId == channelId);

        // A temporary channel that does not name its creator first is an ordinary one.
        await carol.SendAsync(new ChannelState { Parent = 0, Name = "CHANNEL_ZR_0|dave_0|erin", Description = "CREATE_PRIVATE_CHAT", Temporary = true, MaxUsers = 2 });
        var other = await carol.ExpectAsync<ChannelState>(c => c.Name == "CHANNEL_ZR_0|dave_0|erin");
        var dave = await fixture.LoginAsync("dave");
        await dave.SendAsync(new UserState { Session = dave.Session, ChannelId = other.ChannelId });
        await carol.ExpectAsync<UserState>(u => u.Session == dave.Session && u.ChannelId == other.ChannelId);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("mute")]
    public async Task A_user_may_change_only_itself(string what)
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        // The lobby has no user limit and names no parties, so a refused move can only be due to
        // whose session is being moved.
        await bob.SendAsync(new ChannelState { Parent = 0, Name = "lobby" });
        var lobby = await alice.ExpectAsync<ChannelState>(c => c.Name == "lobby");

        // Both session and actor claim to be Bob, but the request travels over Alice's connection,
        // and that is what must count.
        var request = new UserState { Session = bob.Session, Actor = bob.Session };
        // One field is set per case, so that each kind of change has to be refused by itself.
        if (what == "move")
            request.ChannelId = lobby.ChannelId;
        else
            request.SelfMute = true;
        await alice.SendAsync(request);

        Assert.Equal(PermissionDenied.Types.DenyType.Permission, (await alice.ExpectAsync<PermissionDenied>()).Type);
        await bob.ExpectNoneAsync<UserState>(u => u.Session == bob.Session && (u.HasChannelId || u.HasSelfMute));
    }

    [Fact]
    public async Task Self_registration_assigns_one_user_id_per_account_and_tells_everybody()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");

        // A state that names only the sender's own session asks for registration. Alice's form
        // below, with an explicit user id of 0, must have the same effect.
        await bob.SendAsync(new UserState { Session = bob.Session });
        await alice.SendAsync(new UserState { Session = alice.Session, Actor = alice.Session, UserId = 0 });

        // Each id is read at the other client, which proves that it is announced and not just
        // returned to the one who asked.
        var bobId = (await alice.ExpectAsync<UserState>(u => u.Session == bob.Session && u.HasUserId)).UserId;
        var aliceId = (await bob.ExpectAsync<UserState>(u => u.Session == alice.Session && u.HasUserId)).UserId;
        // An unset id also reads as 0, so a real one has to differ from it.
        Assert.NotEqual(0u, bobId);
        Assert.NotEqual(0u, aliceId);
        Assert.NotEqual(aliceId, bobId);

        // Asking again must give the id already assigned, not a new one.
        await bob.SendAsync(new UserState { Session = bob.Session });
        Assert.Equal(bobId, (await alice.ExpectAsync<UserState>(u => u.Session == bob.Session && u.HasUserId)).UserId);
    }

    /// <summary>
    /// An empty name and one with a line break are refused for the name itself. The third case has
    /// a good name but a parent, 4242, that was never created, and is refused as a matter of
    /// permission.
    /// </summary>
    [Theory]
    [InlineData("", 0u, PermissionDenied.Types.DenyType.ChannelName)]
    [InlineData("bad\nname", 0u, PermissionDenied.Types.DenyType.ChannelName)]
    [InlineData("orphan", 4242u, PermissionDenied.Types.DenyType.Permission)]
    public async Task Invalid_channel_requests_are_denied(string name, uint parent, PermissionDenied.Types.DenyType expected)
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        await alice.SendAsync(new ChannelState { Parent = parent, Name = name });

        Assert.Equal(expected, (await alice.ExpectAsync<PermissionDenied>()).Type);
        await alice.ExpectNoneAsync<ChannelState>();
    }

    [Fact]
    public async Task Two_groups_of_the_same_name_get_two_channels()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");

        await alice.SendAsync(new ChannelState { Parent = 0, Name = "Family", Description = "alice" });
        // The names are equal by design, so the description is what tells the two announcements
        // apart.
        var first = await bob.ExpectAsync<ChannelState>(c => c.Description == "alice");
        await bob.SendAsync(new ChannelState { Parent = 0, Name = "Family", Description = "bob" });
        var second = await bob.ExpectAsync<ChannelState>(c => c.Description == "bob");
        Assert.NotEqual(first.ChannelId, second.ChannelId);
    }

    [Fact]
    public async Task Text_messages_reach_their_targets_with_the_real_sender_as_actor_and_never_everybody()
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var alice = await fixture.LoginAsync("alice");
        var bob = await fixture.LoginAsync("bob");
        var carol = await fixture.LoginAsync("carol");
        // Creating a temporary channel also moves Carol into it, which gives the test a channel
        // other than the root with a listener inside.
        await carol.SendAsync(new ChannelState { Parent = 0, Name = "Talk", Temporary = true });
        var talk = (await carol.ExpectAsync<UserState>(u => u.Session == carol.Session && u.ChannelId != 0)).ChannelId;

        // Alice claims to be Carol here. Bob must still see Alice's session as the actor.
        var direct = new TextMessage { Actor = carol.Session, Message = "{\"to\":\"bob\"}" };
        direct.Session.Add(bob.Session);
        await alice.SendAsync(direct);
        // Bob is not in the talk himself: a message may be addressed to a channel from outside it.
        var toChannel = new TextMessage { Actor = 0, Message = "to the talk" };
        toChannel.ChannelId.Add(talk);
        await bob.SendAsync(toChannel);
        var toRoot = new TextMessage { Message = "everyone" };
        toRoot.ChannelId.Add(0);
        await bob.SendAsync(toRoot);
        // A tree target of 0 takes in the root and what lies below it, so it would reach everybody
        // just as the root channel would.
        var toTree = new TextMessage { Message = "everyone below" };
        toTree.TreeId.Add(0);
        await bob.SendAsync(toTree);

        var got = await bob.ExpectAsync<TextMessage>();
        Assert.Equal((alice.Session, "{\"to\":\"bob\"}"), (got.Actor, got.Message));
        // The var pattern matches whatever it is given, so it merely names the awaited message for
        // the tuple, and the default branch is not reached.
        Assert.Equal((bob.Session, "to the talk"), await carol.ExpectAsync<TextMessage>() is var c ? (c.Actor, c.Message) : default);
        // Both broadcasts are refused with the answer clients know, and reach nobody.
        await Eventually.UntilAsync(() => bob.Messages<PermissionDenied>().Count >= 2, "both refusals", TestVoiceClient.Patience, () => $"{bob.Messages<PermissionDenied>().Count} refusals");
        Assert.Equal([PermissionDenied.Types.DenyType.Permission, PermissionDenied.Types.DenyType.Permission], bob.Messages<PermissionDenied>().Select(d => d.Type));
        // The checks below look only at what has already arrived, so both connections are
        // synchronised first. Without that they could pass merely by being early.
        await carol.SyncAsync();
        await alice.SyncAsync();
        // The prefix covers both broadcast texts. Carol rightly holds the message to the talk, so
        // her list cannot be expected to be empty as Alice's is.
        Assert.DoesNotContain(carol.Messages<TextMessage>(), t => t.Message.StartsWith("everyone", StringComparison.Ordinal));
        Assert.Empty(alice.Messages<TextMessage>());
    }
}
