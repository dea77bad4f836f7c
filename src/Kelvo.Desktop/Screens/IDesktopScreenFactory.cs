using Kelvo.Desktop.App;

namespace Kelvo.Desktop.Screens;

/// <summary>
/// A screen <c>--screen NAME</c> can open. Every non-abstract class implementing this in this
/// assembly (with a parameterless constructor) is offered, so adding a screen is adding a file.
/// </summary>
internal interface IDesktopScreenFactory
{
    string Name { get; }

    IDesktopScreen Create(DesktopApp app);
}

internal sealed class DemoScreenFactory : IDesktopScreenFactory
{
    public string Name => "demo";

    public IDesktopScreen Create(DesktopApp app) =>
        new DemoScreen(Client.View.LayoutLoader.LoadLayout("demo", app.Theme), app.Host, app.Loading, app.Flash);
}

internal sealed class FilterScreenFactory : IDesktopScreenFactory
{
    public string Name => "filters";

    public IDesktopScreen Create(DesktopApp app) => new FilterScreen(app);
}
