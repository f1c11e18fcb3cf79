/*
 * Names the keys with values that run from 0 without gaps, so InputFrame can size its per-key
 * arrays by the count and index them by key.
 */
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
    RightShift,
    Tab,
    Delete,
    Left, Right, Up, Down,
    Home, End,
    B, C, G, I, J, K, L, N, O, P, T, U, V, X, Y, Z,
    F4, F5, F6, F7, F8, F9, F10, F11,
    LeftBracket, RightBracket,
    One, Three, Five, Seven,
    Two, Four, Six, Eight, Nine,
}
