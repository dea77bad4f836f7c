/*
 * Drains SDL's event queue and turns each event into a call on the sink or on the view tree that
 * the sink exposes as its root. PollEvents feeds Dispatch one event at a time, and Dispatch calls
 * the sink synchronously, so its handlers run inside the poll. Pointer positions are multiplied by
 * UnitsPerPoint on the way in, and SetTextInputArea divides by it on the way out, so the scale
 * must be current before either runs. The minimized and focused flags carry window state from one
 * event to the next.
 */
using System.Runtime.InteropServices;
using Kelvo.Client.View;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Desktop.Window;

/// <summary>Input: turns SDL events into view-tree input in layout units and window notices for the frame loop.</summary>
internal sealed unsafe partial class DesktopWindow
{
    /// <summary>
    /// The state last reported through OnMinimized. It starts false, so a restore or maximize with
    /// no minimize before it reports no change.
    /// </summary>
    private bool _minimized;

    /// <summary>Layout units per window coordinate (the renderer's scale and the pixel density together).</summary>
    public float UnitsPerPoint { get; set; } = 1;

    /// <summary>Handles every event waiting; returns the number handled.</summary>
    public int PollEvents(IWindowEventSink sink)
    {
        var count = 0;
        // One stack slot serves the whole loop: each poll overwrites it, so Dispatch must take
        // what it needs before returning.
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            count++;
            Dispatch(&e, sink);
        }
        return count;
    }

    /// <summary>Where the input method should show its candidates: the caret of the focused field, in layout units.</summary>
    public void SetTextInputArea(ViewRect caret)
    {
        // The inverse of the pointer scaling: at 2 units per point k is 0.5, so a caret at x 101
        // lands at 50 after truncation. A scale of zero or below falls back to 1 instead of
        // dividing by it.
        var k = UnitsPerPoint > 0 ? 1 / UnitsPerPoint : 1;
        // A thin caret would truncate to nothing (width 1 at k 0.5 gives 0), so both sides are
        // held to at least 1.
        var rect = new SDL_Rect { x = (int)(caret.X * k), y = (int)(caret.Y * k), w = Math.Max(1, (int)(caret.Width * k)), h = Math.Max(1, (int)(caret.Height * k)) };
        SDL_SetTextInputArea(_window, &rect, 0);
    }

    private void Dispatch(SDL_Event* e, IWindowEventSink sink)
    {
        var root = sink.Root;
        switch ((SDL_EventType)e->type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
                sink.OnQuitRequested();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                sink.OnCloseRequested();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                _focused = true;
                sink.OnFocusChanged(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                root.PointerLeave();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                _focused = false;
                sink.OnFocusChanged(false);
                break;
            // The sink hears of a change only once, however often SDL repeats the event.
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                if (!_minimized)
                {
                    _minimized = true;
                    sink.OnMinimized(true);
                }
                break;
            // A minimized window can come back maximized, so either event ends the minimized
            // state. The repaint is asked for even when the flag was already clear.
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                if (_minimized)
                {
                    _minimized = false;
                    sink.OnMinimized(false);
                }
                sink.OnNeedsRepaint();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOVED:
                // Bounds are noted only while the window is neither maximized nor minimized, so
                // the position of those states never replaces the restored one.
                if ((SDL_GetWindowFlags(_window) & (SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL_WindowFlags.SDL_WINDOW_MINIMIZED)) == 0)
                    NoteRestoredBounds();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                // All three events need a repaint, but only a resize can change the bounds worth
                // noting, under the same condition as a move.
                if (e->type == (uint)SDL_EventType.SDL_EVENT_WINDOW_RESIZED
                    && (SDL_GetWindowFlags(_window) & (SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL_WindowFlags.SDL_WINDOW_MINIMIZED)) == 0)
                {
                    NoteRestoredBounds();
                }
                sink.OnNeedsRepaint();
                break;
            case SDL_EventType.SDL_EVENT_AUDIO_DEVICE_ADDED:
            case SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED:
                sink.OnAudioDevice(e->adevice.which, e->adevice.recording, e->type == (uint)SDL_EventType.SDL_EVENT_AUDIO_DEVICE_ADDED);
                break;
            // The click count is raised to at least 1. A press that SDL synthesized from a finger
            // carries the touch mouse id, which sets the touch flag. The right button acts on
            // press and its release is ignored.
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                if (e->button.button == SDL_BUTTON_LEFT)
                    root.PointerDown(e->button.x * UnitsPerPoint, e->button.y * UnitsPerPoint, Math.Max(1, (int)e->button.clicks), touch: e->button.which == SDL_TOUCH_MOUSEID);
                else if (e->button.button == SDL_BUTTON_RIGHT)
                    root.ContextClick(e->button.x * UnitsPerPoint, e->button.y * UnitsPerPoint);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e->button.button == SDL_BUTTON_LEFT)
                    root.PointerUp(e->button.x * UnitsPerPoint, e->button.y * UnitsPerPoint);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                root.PointerMove(e->motion.x * UnitsPerPoint, e->motion.y * UnitsPerPoint);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                var dy = e->wheel.y;
                // Flipped (natural) scrolling arrives with its sign reversed; negating it gives
                // the view tree one convention, so a flipped -1 becomes 1.
                if (e->wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED)
                    dy = -dy;
                root.Wheel(e->wheel.mouse_x * UnitsPerPoint, e->wheel.mouse_y * UnitsPerPoint, dy);
                break;
            }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                // Null or empty text is dropped here, as there is nothing to insert.
                if (Utf8(e->text.text) is { Length: > 0 } typed)
                    root.TextInput(typed);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                // Unlike typed text, an empty composition is passed on: it tells the view tree
                // that the input method's pending text is gone.
                root.TextEditing(Utf8(e->edit.text) ?? "");
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            {
                var key = MapKey(e->key.key);
                var mods = MapModifiers(e->key.mod);
                // The view tree goes first; a key it uses goes no further.
                if (root.KeyDown(key, mods))
                    break;
                // Auto-repeat is excluded, so holding the key down goes back once, not once per
                // repeat.
                if (key == ViewKey.Escape && !e->key.repeat)
                    sink.OnBackKey();
                break;
            }
        }
    }

    /// <summary>
    /// Copies the text into a managed string, which stays valid after SDL reuses its buffer.
    /// </summary>
    private static string? Utf8(byte* text) => text == null ? null : Marshal.PtrToStringUTF8((nint)text);

    /// <summary>
    /// Keycodes follow the keyboard layout, so the letters are those the layout yields, not
    /// physical positions. Unlisted keys become Other and still reach the view tree.
    /// </summary>
    private static ViewKey MapKey(SDL_Keycode key) => key switch
    {
        SDL_Keycode.SDLK_BACKSPACE => ViewKey.Backspace,
        SDL_Keycode.SDLK_DELETE => ViewKey.Delete,
        SDL_Keycode.SDLK_LEFT => ViewKey.Left,
        SDL_Keycode.SDLK_RIGHT => ViewKey.Right,
        SDL_Keycode.SDLK_UP => ViewKey.Up,
        SDL_Keycode.SDLK_DOWN => ViewKey.Down,
        SDL_Keycode.SDLK_HOME => ViewKey.Home,
        SDL_Keycode.SDLK_END => ViewKey.End,
        SDL_Keycode.SDLK_PAGEUP => ViewKey.PageUp,
        SDL_Keycode.SDLK_PAGEDOWN => ViewKey.PageDown,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => ViewKey.Enter,
        SDL_Keycode.SDLK_ESCAPE or SDL_Keycode.SDLK_AC_BACK => ViewKey.Escape,
        SDL_Keycode.SDLK_TAB => ViewKey.Tab,
        SDL_Keycode.SDLK_A => ViewKey.A,
        SDL_Keycode.SDLK_C => ViewKey.C,
        SDL_Keycode.SDLK_F => ViewKey.F,
        SDL_Keycode.SDLK_K => ViewKey.K,
        SDL_Keycode.SDLK_N => ViewKey.N,
        SDL_Keycode.SDLK_Q => ViewKey.Q,
        SDL_Keycode.SDLK_V => ViewKey.V,
        SDL_Keycode.SDLK_X => ViewKey.X,
        SDL_Keycode.SDLK_COMMA => ViewKey.Comma,
        SDL_Keycode.SDLK_SPACE => ViewKey.Space,
        SDL_Keycode.SDLK_APPLICATION or SDL_Keycode.SDLK_MENU => ViewKey.Menu,
        _ => ViewKey.Other,
    };

    /// <summary>
    /// Each mask covers the left and right key, so either one sets the flag: left Ctrl with right
    /// Shift gives Control and Shift. Lock keys and the GUI key are left out.
    /// </summary>
    private static ViewKeyModifiers MapModifiers(SDL_Keymod mod)
    {
        var m = ViewKeyModifiers.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0)
            m |= ViewKeyModifiers.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0)
            m |= ViewKeyModifiers.Control;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0)
            m |= ViewKeyModifiers.Alt;
        return m;
    }
}
