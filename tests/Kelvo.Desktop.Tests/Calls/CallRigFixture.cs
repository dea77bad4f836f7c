namespace Kelvo.Desktop.Tests.Calls;

/// <summary>Three signed-in users (An, Binh, Chi) shared by the tests of a class; each test leaves them idle.</summary>
public sealed class CallRigFixture : IAsyncLifetime
{
    internal CallRig Rig { get; private set; } = null!;

    internal long AnBinh { get; private set; }

    internal long ChiBinh { get; private set; }

    public async Task InitializeAsync()
    {
        Rig = await CallRig.StartAsync("An", "Binh", "Chi");
        AnBinh = await Rig.ConversationAsync(Rig["An"], Rig["Binh"]);
        ChiBinh = await Rig.ConversationAsync(Rig["Chi"], Rig["Binh"]);
    }

    /// <summary>The rig, with whatever a test that failed half-way left behind ended first, so one failure does not fail the tests after it.</summary>
    internal CallRig Settled()
    {
        Rig.SettleToIdle();
        return Rig;
    }

    public async Task DisposeAsync() => await Rig.DisposeAsync();
}
