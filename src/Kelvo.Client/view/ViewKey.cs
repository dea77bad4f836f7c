namespace Kelvo.Client.View;

/// <summary>The keys the view tree acts on; the host maps its own key codes onto these.</summary>
public enum ViewKey
{
    Other,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Enter,
    Escape,
    Tab,
    A,
    C,
    F,
    K,
    N,
    Q,
    V,
    X,
    Comma,
    Space,

    /// <summary>The context-menu key.</summary>
    Menu,
}

[Flags]
public enum ViewKeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}
