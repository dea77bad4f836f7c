using System.Globalization;
using Kelvo.Client.View;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Desktop.Automation;

/// <summary>
/// What a user does: a click goes through the view root's pointer input at the element's centre,
/// typed text through its text input, and keys as SDL key events into the window's own event
/// queue, so that they take the path of real keys (a focused field first, then the Back key).
/// </summary>
internal sealed unsafe partial class AutomationCommands
{
    private static readonly Dictionary<string, SDL_Keycode> s_keys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Return"] = SDL_Keycode.SDLK_RETURN,
        ["Escape"] = SDL_Keycode.SDLK_ESCAPE,
        ["Tab"] = SDL_Keycode.SDLK_TAB,
        ["BackSpace"] = SDL_Keycode.SDLK_BACKSPACE,
    };

    private void Click(string path)
    {
        var element = Shown(path);
        var bounds = element.Bounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
            throw new AutomationRefusedException($"'{path}' has no area on screen");
        float x = bounds.CenterX, y = bounds.CenterY;
        if (!IsOnScreenAt(element, x, y))
            throw new AutomationRefusedException($"'{path}' is not on screen at its centre (scrolled or clipped away)");
        // A label inside a button does not stop the pointer itself, and a click on it is the
        // button's: what matters is that nothing lies above the element at that point.
        var top = Root.HitTest(x, y, alsoStops: element);
        if (top is null || !IsWithin(top, element))
        {
            throw new AutomationRefusedException(top is null
                ? $"nothing at the centre of '{path}' takes the pointer"
                : $"'{path}' is covered: a click at its centre lands on '{PathOf(top)}'");
        }
        for (var receiver = Root.HitTest(x, y); receiver is not null; receiver = receiver.Parent)
        {
            if (!receiver.HandlesPointer)
                continue;
            if (!IsInteractable(receiver))
            {
                throw new AutomationRefusedException(ReferenceEquals(receiver, element)
                    ? $"'{path}' is not interactable"
                    : $"'{PathOf(receiver)}', which takes a click on '{path}', is not interactable");
            }
            break;
        }
        Root.PointerDown(x, y);
        Root.PointerUp(x, y);
    }

    /// <summary>False when the point lies outside the canvas or outside an ancestor that clips its children.</summary>
    private bool IsOnScreenAt(ViewElement element, float x, float y)
    {
        Root.LayoutIfNeeded();
        if (!Root.Bounds.Contains(x, y))
            return false;
        for (var e = element.Parent; e is not null; e = e.Parent)
        {
            if (e.ClipChildren && !e.Bounds.Contains(x, y))
                return false;
        }
        return true;
    }

    private void Type(string path, string text)
    {
        var element = Shown(path);
        if (element is not InputFieldElement field)
            throw new AutomationRefusedException($"'{path}' is a {KindOf(element)}, not an input");
        if (!field.Interactable)
            throw new AutomationRefusedException($"'{path}' is not interactable");
        field.ActivateInputField();
        if (!field.IsFocused)
            throw new AutomationRefusedException($"'{path}' did not take the focus");
        // One text event per grapheme, as a keyboard delivers them: a field's change handler
        // sees every step, and a handler that moves the focus on gets the rest where it went.
        var graphemes = StringInfo.GetTextElementEnumerator(text);
        while (graphemes.MoveNext())
            Root.TextInput(graphemes.GetTextElement());
    }

    private void PressKey(string name, IReadOnlyList<string>? modifiers)
    {
        var key = KeyNamed(name);
        var mod = SDL_Keymod.SDL_KMOD_NONE;
        foreach (var m in modifiers ?? [])
        {
            mod |= m.ToLowerInvariant() switch
            {
                "ctrl" => SDL_Keymod.SDL_KMOD_LCTRL,
                "shift" => SDL_Keymod.SDL_KMOD_LSHIFT,
                "alt" => SDL_Keymod.SDL_KMOD_LALT,
                _ => throw new AutomationRefusedException($"unknown modifier '{m}'; modifiers: ctrl, shift, alt"),
            };
        }
        PushKey(SDL_EventType.SDL_EVENT_KEY_DOWN, key, mod);
        PushKey(SDL_EventType.SDL_EVENT_KEY_UP, key, mod);
    }

    /// <summary>
    /// A key by name: the named keys above, a single letter, digit or punctuation mark (its own
    /// key), or SDL's name without its prefix ("F5", "PAGEUP", "MENU").
    /// </summary>
    private static SDL_Keycode KeyNamed(string name)
    {
        if (s_keys.TryGetValue(name, out var key))
            return key;
        // SDL numbers the keys of printable characters by the (lower-case) character itself.
        if (name.Length == 1 && name[0] is > ' ' and < '\u007f')
            return (SDL_Keycode)char.ToLowerInvariant(name[0]);
        if (Enum.TryParse<SDL_Keycode>("SDLK_" + name.ToUpperInvariant(), out var named))
            return named;
        throw new AutomationRefusedException($"unknown key '{name}'; keys: {string.Join(", ", s_keys.Keys)}, a letter or digit, or SDL's key name (F5, PAGEUP, MENU…)");
    }

    private void PushKey(SDL_EventType type, SDL_Keycode key, SDL_Keymod mod)
    {
        SDL_Event e = default;
        e.key.type = type;
        e.key.windowID = (SDL_WindowID)_window.Id;
        e.key.key = key;
        e.key.mod = mod;
        e.key.down = type == SDL_EventType.SDL_EVENT_KEY_DOWN;
        if (!SDL_PushEvent(&e))
            throw new InvalidOperationException($"Failed to queue the key event. SDL Error: {SDL_GetError()}");
    }

    /// <summary>
    /// A mouse as SDL reports one, in window coordinates: a move, a button going down or up, or
    /// a wheel notch (dy, positive away from the user), so it takes the path of the real mouse;
    /// "clicks" (1–3) counts a press into a double- or triple-click.
    /// </summary>
    private void PushPointer(AutomationRequest request)
    {
        var action = request.String("action");
        var x = request.Float("x");
        var y = request.Float("y");
        SDL_Event e = default;
        switch (action)
        {
            case "move":
                e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
                e.motion.windowID = (SDL_WindowID)_window.Id;
                e.motion.x = x;
                e.motion.y = y;
                break;
            case "down" or "up":
                e.button.type = action == "down" ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
                e.button.windowID = (SDL_WindowID)_window.Id;
                e.button.button = (byte)((request.OptionalString("button") ?? "left") switch
                {
                    "left" => SDL_BUTTON_LEFT,
                    "middle" => SDL_BUTTON_MIDDLE,
                    "right" => SDL_BUTTON_RIGHT,
                    var other => throw new AutomationRefusedException($"unknown button '{other}'; buttons: left, middle, right"),
                });
                e.button.down = action == "down";
                // 2 and 3: the second and third press of a double- and triple-click, as SDL counts them.
                e.button.clicks = (byte)Math.Clamp(request.OptionalInt("clicks") ?? 1, 1, 3);
                e.button.x = x;
                e.button.y = y;
                break;
            case "wheel":
                e.wheel.type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
                e.wheel.windowID = (SDL_WindowID)_window.Id;
                e.wheel.y = request.Float("dy");
                e.wheel.mouse_x = x;
                e.wheel.mouse_y = y;
                break;
            default:
                throw new AutomationRefusedException($"unknown pointer action '{action}'; actions: move, down, up, wheel");
        }
        if (!SDL_PushEvent(&e))
            throw new InvalidOperationException($"Failed to queue the pointer event. SDL Error: {SDL_GetError()}");
    }

    /// <summary>The window gains or loses the keyboard focus, as when the user switches to another window and back.</summary>
    private void PushFocus(bool focused)
    {
        SDL_Event e = default;
        e.window.type = focused ? SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED : SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST;
        e.window.windowID = (SDL_WindowID)_window.Id;
        if (!SDL_PushEvent(&e))
            throw new InvalidOperationException($"Failed to queue the focus event. SDL Error: {SDL_GetError()}");
    }

    /// <summary>
    /// SDL's event for a sound device plugged in ("added") or out ("removed"), for the device SDL
    /// lists under <paramref name="name"/>, into the window's own queue: the application takes it
    /// the way it takes the system's (a device that is really still there stays listed).
    /// </summary>
    private static void PushAudioDevice(string change, bool recording, string name)
    {
        var type = change switch
        {
            "added" => SDL_EventType.SDL_EVENT_AUDIO_DEVICE_ADDED,
            "removed" => SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED,
            _ => throw new AutomationRefusedException($"unknown device event '{change}'; events: added, removed"),
        };
        int count;
        var ids = recording ? SDL_GetAudioRecordingDevices(&count) : SDL_GetAudioPlaybackDevices(&count);
        SDL_AudioDeviceID which = 0;
        if (ids != null)
        {
            for (var i = 0; i < count && which == 0; i++)
            {
                if (SDL_GetAudioDeviceName(ids[i]) == name)
                    which = ids[i];
            }
            SDL_free(ids);
        }
        if (which == 0)
            throw new AutomationRefusedException($"SDL lists no {(recording ? "recording" : "playback")} device named '{name}'");
        SDL_Event e = default;
        e.adevice.type = type;
        e.adevice.which = which;
        e.adevice.recording = recording;
        if (!SDL_PushEvent(&e))
            throw new InvalidOperationException($"Failed to queue the device event. SDL Error: {SDL_GetError()}");
    }

    private static bool IsInteractable(ViewElement element) => element switch
    {
        ButtonElement b => b.Interactable,
        InputFieldElement f => f.Interactable,
        ToggleElement t => t.Interactable,
        _ => true,
    };
}
