using Kelvo.Client.View;

namespace Kelvo.Desktop.Screens;

/// <summary>A screen the desktop shell can open by name (<c>--screen NAME</c>): its view and its per-frame step.</summary>
internal interface IDesktopScreen : IDisposable
{
    ViewElement View { get; }

    void OnFrame();
}
