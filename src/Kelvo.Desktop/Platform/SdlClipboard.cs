using Kelvo.Client.View;
using static SDL.SDL3;

namespace Kelvo.Desktop.Platform;

/// <summary>The system clipboard through SDL (needs the video subsystem, so the window must exist).</summary>
internal sealed class SdlClipboard : IClipboard
{
    public string? GetText() => SDL_GetClipboardText();

    public void SetText(string text) => SDL_SetClipboardText(text);
}
