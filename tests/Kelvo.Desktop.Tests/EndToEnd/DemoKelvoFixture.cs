namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>One kelvo child on the toolkit demonstration (--screen demo) with the automation channel, over local services, shared by a test class.</summary>
public sealed class DemoKelvoFixture : IAsyncLifetime
{
    private LocalServices? _services;
    private KelvoProcess? _kelvo;

    public LocalServices Services => _services ?? throw new InvalidOperationException("Not started");

    public KelvoProcess Kelvo => _kelvo ?? throw new InvalidOperationException("Not started");

    public async Task InitializeAsync()
    {
        _services = await LocalServices.StartAsync();
        _kelvo = KelvoProcess.Start(new KelvoStartInfo { Profile = "demo", Screen = "demo", Services = _services });
    }

    public async Task DisposeAsync()
    {
        _kelvo?.Dispose();
        if (_services is not null)
            await _services.DisposeAsync();
    }
}
