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

    private void PressKey(string name)
    {
        if (!s_keys.TryGetValue(name, out var key))
            throw new AutomationRefusedException($"unknown key '{name}'; keys: {string.Join(", ", s_keys.Keys)}");
        PushKey(SDL_EventType.SDL_EVENT_KEY_DOWN, key);
        PushKey(SDL_EventType.SDL_EVENT_KEY_UP, key);
    }

    private void PushKey(SDL_EventType type, SDL_Keycode key)
    {
        SDL_Event e = default;
        e.key.type = type;
        e.key.windowID = (SDL_WindowID)_window.Id;
        e.key.key = key;
        e.key.mod = SDL_Keymod.SDL_KMOD_NONE;
        e.key.down = type == SDL_EventType.SDL_EVENT_KEY_DOWN;
        if (!SDL_PushEvent(&e))
            throw new InvalidOperationException($"Failed to queue the key event. SDL Error: {SDL_GetError()}");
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

    private static bool IsInteractable(ViewElement element) => element switch
    {
        ButtonElement b => b.Interactable,
        InputFieldElement f => f.Interactable,
        ToggleElement t => t.Interactable,
        _ => true,
    };
}
