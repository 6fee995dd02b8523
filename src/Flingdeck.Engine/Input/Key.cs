/*
 * Numbers the keys from zero without gaps, since InputState sizes its arrays by their count and
 * indexes by value.
 */
namespace Flingdeck.Engine.Input;

/// <summary>Keys the game reacts to.</summary>
public enum Key
{
    None, Left, Right, Up, Down, Escape, Enter, Space, F11, F12, Backspace, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Delete, Home, End, Control, Shift,
}
