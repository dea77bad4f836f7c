using Kelvo.Client.View;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Desktop.Window;

/// <summary>The pointer's shape: the system cursor for what the view tree says is under it (text, a link, the pane divider).</summary>
internal sealed unsafe partial class DesktopWindow
{
    private readonly Dictionary<PointerCursor, nint> _cursors = [];
    private PointerCursor _cursor = PointerCursor.Default;

    /// <summary>Main thread, once a frame: takes <paramref name="cursor"/> when it changed. A system without the shape keeps the arrow.</summary>
    public void SetCursor(PointerCursor cursor)
    {
        if (cursor == _cursor || _window == null)
            return;
        _cursor = cursor;
        if (!_cursors.TryGetValue(cursor, out var handle))
        {
            var shape = cursor switch
            {
                PointerCursor.Text => SDL_SystemCursor.SDL_SYSTEM_CURSOR_TEXT,
                PointerCursor.Hand => SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER,
                PointerCursor.ResizeHorizontal => SDL_SystemCursor.SDL_SYSTEM_CURSOR_EW_RESIZE,
                _ => SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT,
            };
            handle = (nint)SDL_CreateSystemCursor(shape);
            _cursors[cursor] = handle;
        }
        if (handle != 0)
            SDL_SetCursor((SDL_Cursor*)handle);
    }

    private void DestroyCursors()
    {
        foreach (var handle in _cursors.Values)
        {
            if (handle != 0)
                SDL_DestroyCursor((SDL_Cursor*)handle);
        }
        _cursors.Clear();
    }
}
