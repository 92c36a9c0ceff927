namespace Tickroom.Engine;

/// <summary>Keys by their place on a US keyboard, so that W, A, S and D form a cross on every layout.</summary>
public enum Key
{
    Enter, Escape, Space, Tab, Backspace,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}
