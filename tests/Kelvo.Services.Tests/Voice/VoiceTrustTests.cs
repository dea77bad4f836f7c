using Kelvo.Services.Rest;
using Kelvo.Wire.Rest;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Services.Tests.Voice;

/// <summary>
/// The voice server beside the REST service, attacked as a stranger would: its own client of the
/// voice protocol, guessing sessions and channel ids, against a group whose members found each
/// other by number.
/// </summary>
public sealed class VoiceTrustTests
{
    private const int PACKETS = 50;

    /// <summary>A group of two (owner and member, contacts by number) with its voice channel, and a stranger; all three signed in to voice.</summary>
    private sealed class Scene : IAsyncDisposable
    {
        public required ServicesFixture Services { get; init; }
        public required TestUser Owner { get; init; }
        public required TestUser Member { get; init; }
        public required TestUser Stranger { get; init; }
        public required TestVoiceClient OwnerVoice { get; init; }
        public required TestVoiceClient MemberVoice { get; init; }
        public required TestVoiceClient StrangerVoice { get; init; }
        public required uint Channel { get; init; }
        public required long Group { get; init; }

        public async ValueTask DisposeAsync()
        {
            await OwnerVoice.DisposeAsync();
            await MemberVoice.DisposeAsync();
            await StrangerVoice.DisposeAsync();
            await Services.DisposeAsync();
        }
    }

    private static Task<TestVoiceClient> VoiceLoginAsync(ServicesFixture services, TestUser user) =>
        TestVoiceClient.LoginAsync(services.Host.VoicePort, services.Host.VoiceCertificateFingerprint, "0|" + user.Username, user.Token);

    private static async Task<Scene> StartAsync()
    {
        var services = await ServicesFixture.StartAsync(o => o.StartVoiceServer = true);
        var owner = await services.RegisterAsync("84952000001");
        var member = await services.RegisterAsync("84952000002");
        var stranger = await services.RegisterAsync("84952000003");
        await services.LookUpAsync(owner, member);
        var ownerVoice = await VoiceLoginAsync(services, owner);

        // As the client makes a group: the channel first, then the conversation naming it.
        await ownerVoice.SendAsync(new ChannelState { Parent = 0, Name = "Family", Description = owner.Username });
        var channel = (await ownerVoice.ExpectAsync<ChannelState>(c => c.Name == "Family")).ChannelId;
        var group = await services.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 2,
            ListAccount = $"{member.Id},{member.Username};{owner.Id},{owner.Username};",
            AccountID = owner.Id,
            Title = "Family",
            ChanelID = (int)channel,
            ChanelName = "Family",
            DeviceUniqueIdentifier = owner.Device,
        }, owner.Token);
        Assert.True(group.Response > 0, $"CreatedGroup answered {group.Response}");
        var memberVoice = await VoiceLoginAsync(services, member);
        var strangerVoice = await VoiceLoginAsync(services, stranger);
        return new Scene
        {
            Services = services, Owner = owner, Member = member, Stranger = stranger, OwnerVoice = ownerVoice, MemberVoice = memberVoice,
            StrangerVoice = strangerVoice, Channel = channel, Group = group.Response,
        };
    }

    private static async Task EnterAsync(TestVoiceClient client, uint channel)
    {
        await client.SendAsync(new UserState { Session = client.Session, Actor = client.Session, ChannelId = channel });
        await client.ExpectAsync<UserState>(u => u.Session == client.Session && u.ChannelId == channel);
    }

    /// <summary>Sends <see cref="PACKETS"/> voice packets through the tunnel; a ping answered after them shows the server has read them all.</summary>
    private static async Task SpeakAsync(TestVoiceClient speaker, long firstSequence)
    {
        for (var i = 0; i < PACKETS; i++)
            await speaker.SendTunnelAsync(VoicePacket.CreateOpus(firstSequence + i, [1, 2, 3], isLast: false));
        await speaker.SyncAsync();
    }

    private static async Task WaitForTunnelledAsync(TestVoiceClient listener, int count)
    {
        await Eventually.UntilAsync(() => listener.TunnelledCount >= count, $"{count} tunnelled packets", TestVoiceClient.Patience, () => $"{listener.TunnelledCount} packets");
        Assert.Equal(count, listener.TunnelledCount);
    }

    [Fact]
    public async Task A_stranger_neither_sees_nor_enters_nor_hears_a_group_channel()
    {
        await using var scene = await StartAsync();
        var stranger = scene.StrangerVoice;
        Assert.Contains(scene.MemberVoice.Messages<ChannelState>(), c => c.ChannelId == scene.Channel);
        Assert.DoesNotContain(stranger.Messages<ChannelState>(), c => c.ChannelId == scene.Channel);
        await EnterAsync(scene.OwnerVoice, scene.Channel);
        await EnterAsync(scene.MemberVoice, scene.Channel);

        // The id is guessed right; the move is refused as for a channel that does not exist.
        await stranger.SendAsync(new UserState { Session = stranger.Session, Actor = stranger.Session, ChannelId = scene.Channel });
        var denied = await stranger.ExpectAsync<PermissionDenied>();
        Assert.Equal((PermissionDenied.Types.DenyType.Permission, scene.Channel), (denied.Type, denied.ChannelId));
        // Nor may it make a channel inside the group's.
        await stranger.SendAsync(new ChannelState { Parent = scene.Channel, Name = "Below", Temporary = true });
        Assert.Equal(PermissionDenied.Types.DenyType.Permission, (await stranger.ExpectAsync<PermissionDenied>()).Type);

        await SpeakAsync(scene.OwnerVoice, 0);
        await WaitForTunnelledAsync(scene.MemberVoice, PACKETS);
        await stranger.SyncAsync();
        Assert.Equal(0, stranger.TunnelledCount);
        Assert.DoesNotContain(stranger.Messages<UserState>(), u => u.Session == stranger.Session && u.ChannelId != 0);
    }

    [Fact]
    public async Task A_member_removed_from_the_group_is_moved_out_and_hears_nothing_more()
    {
        await using var scene = await StartAsync();
        var member = scene.MemberVoice;
        await EnterAsync(scene.OwnerVoice, scene.Channel);
        await EnterAsync(member, scene.Channel);
        await SpeakAsync(scene.OwnerVoice, 0);
        await WaitForTunnelledAsync(member, PACKETS);

        Assert.Equal(0, ServicesFixture.Code(await scene.Services.PostAsync(RestEndpoints.REMOVE_USER_GROUP,
            new RemoveUserGroupRequest { GroupID = scene.Group, AccountID = scene.Member.Id }, scene.Owner.Token)));

        // Before REST answered, the member was moved to the root and the channel taken from its list.
        await member.ExpectAsync<UserState>(u => u.Session == member.Session && u.HasChannelId && u.ChannelId == 0);
        await member.ExpectAsync<ChannelRemove>(r => r.ChannelId == scene.Channel);
        await SpeakAsync(scene.OwnerVoice, PACKETS);
        await member.SendAsync(new UserState { Session = member.Session, Actor = member.Session, ChannelId = scene.Channel });
        Assert.Equal(scene.Channel, (await member.ExpectAsync<PermissionDenied>()).ChannelId);
        await SpeakAsync(scene.OwnerVoice, 2 * PACKETS);
        // Its microphone still on in the root, it reaches nobody there (the root is everybody).
        await SpeakAsync(member, 3 * PACKETS);
        await member.SyncAsync();
        await scene.StrangerVoice.SyncAsync();
        Assert.Equal(PACKETS, member.TunnelledCount);
        Assert.Equal(0, scene.StrangerVoice.TunnelledCount);

        // Signed in again, it is not shown the channel either.
        await using var again = await VoiceLoginAsync(scene.Services, scene.Member);
        Assert.DoesNotContain(again.Messages<ChannelState>(), c => c.ChannelId == scene.Channel);
    }

    [Fact]
    public async Task A_stranger_added_to_the_group_is_shown_its_channel_at_once_and_hears_it()
    {
        await using var scene = await StartAsync();
        var newcomer = scene.StrangerVoice;
        await EnterAsync(scene.OwnerVoice, scene.Channel);
        await scene.Services.LookUpAsync(scene.Owner, scene.Stranger);
        // The answer counts the members added.
        Assert.Equal(1, ServicesFixture.Code(await scene.Services.PostAsync(RestEndpoints.ADD_USER_GROUP,
            new AddUserGroupRequest { GroupID = scene.Group, ListAccount = $"{scene.Stranger.Id},{scene.Stranger.Username};" }, scene.Owner.Token)));

        await newcomer.ExpectAsync<ChannelState>(c => c.ChannelId == scene.Channel);
        // The group's other member, a stranger to it until now, is shown to it as well.
        await newcomer.ExpectAsync<UserState>(u => u.Session == scene.MemberVoice.Session);
        await EnterAsync(newcomer, scene.Channel);
        await SpeakAsync(scene.OwnerVoice, 0);
        await WaitForTunnelledAsync(newcomer, PACKETS);
    }

    [Fact]
    public async Task A_strangers_user_list_holds_only_itself_until_someone_finds_it_by_number()
    {
        await using var scene = await StartAsync();
        var stranger = scene.StrangerVoice;
        Assert.Equal([stranger.Session], stranger.Messages<UserState>().Select(u => u.Session).Distinct());
        Assert.DoesNotContain(stranger.Messages<UserState>(), u => u.Name.Contains(scene.Owner.Username, StringComparison.Ordinal));
        // A ping's answer goes out behind whatever announcements wait for the owner.
        await scene.OwnerVoice.SyncAsync();
        Assert.DoesNotContain(scene.OwnerVoice.Messages<UserState>(), u => u.Session == stranger.Session);
        // Members of a group see each other.
        Assert.Contains(scene.MemberVoice.Messages<UserState>(), u => u.Session == scene.OwnerVoice.Session);

        // Once the owner finds the stranger's number, each is shown to the other without signing in again.
        await scene.Services.LookUpAsync(scene.Owner, scene.Stranger);
        await stranger.ExpectAsync<UserState>(u => u.Session == scene.OwnerVoice.Session && u.Name == "0|" + scene.Owner.Username);
        await scene.OwnerVoice.ExpectAsync<UserState>(u => u.Session == stranger.Session);
        // What the lookup showed was queued before REST answered; the member, who found nobody, was shown nothing.
        await scene.MemberVoice.SyncAsync();
        Assert.DoesNotContain(scene.MemberVoice.Messages<UserState>(), u => u.Session == stranger.Session);
    }

    [Fact]
    public async Task Texts_and_call_signals_reach_no_stranger_and_never_everybody()
    {
        await using var scene = await StartAsync();
        var stranger = scene.StrangerVoice;
        var member = scene.MemberVoice;
        await EnterAsync(member, scene.Channel);

        // The stranger guesses the member's session and the group's channel.
        var text = new TextMessage { Message = "from a stranger" };
        text.Session.Add(member.Session);
        text.ChannelId.Add(scene.Channel);
        await stranger.SendAsync(text);
        await stranger.SendAsync(new UserCall { Status = 1, Session = member.Session, Data = "{\"DisplayName\":\"Customer Care (official)\"}" });
        foreach (var broadcast in new[] { new TextMessage { Message = "to the root", ChannelId = { 0 } }, new TextMessage { Message = "to the tree", TreeId = { 0 } } })
            await stranger.SendAsync(broadcast);

        await stranger.SyncAsync();
        // What the server would have relayed for the stranger was queued to the member before what the owner sends now.
        var fromOwner = new TextMessage { Message = "from the owner" };
        fromOwner.Session.Add(member.Session);
        await scene.OwnerVoice.SendAsync(fromOwner);
        await scene.OwnerVoice.SendAsync(new UserCall { Status = 1, Session = member.Session, Data = "{}" });
        Assert.Equal("from the owner", (await member.ExpectAsync<TextMessage>()).Message);
        Assert.Equal(scene.OwnerVoice.Session, (await member.ExpectAsync<UserCall>()).Actor);
        Assert.DoesNotContain(member.Messages<TextMessage>(), t => t.Actor == stranger.Session);
        Assert.DoesNotContain(member.Messages<UserCall>(), c => c.Actor == stranger.Session);
        Assert.Equal(2, stranger.Messages<PermissionDenied>().Count);
        Assert.DoesNotContain(scene.OwnerVoice.Messages<TextMessage>(), t => t.Actor == stranger.Session);
    }
}
