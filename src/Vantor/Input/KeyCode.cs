namespace Vantor;

/// <summary>The keys the engine reports; Escape doubles as the host's back key on the desktop.</summary>
public enum KeyCode
{
    None = 0,
    Escape,
    Return,
    Space,
    Tab,
    Backspace,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    Home,
    End,
    PageUp,
    PageDown,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
}
