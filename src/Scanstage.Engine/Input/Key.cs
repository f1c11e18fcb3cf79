namespace Scanstage.Engine.Input;

/// <summary>Keys the components and the desktop host ask about.</summary>
public enum Key
{
    LeftControl,
    RightControl,
    LeftShift,
    Space,
    Escape,
    W, A, S, D, Q, E, R, F,
    M, H, Backspace, Enter,
    F1, F2, F3, F12,
}
