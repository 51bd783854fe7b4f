namespace Boxfall.Platform;

/// <summary>Keys the game listens to; the desktop host maps its own codes onto these.</summary>
public enum Key
{
    None, D1, D2, D3, D4, D5, D6, D7, D8, D9, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Enter, Escape, Space, Up, Down, Left, Right, F1, F11, F12, Tab, Backspace,
    // Added after the others, so every key above keeps its number.
    D0,
    /// <summary>Ctrl+Z.</summary>
    Undo,
    /// <summary>Ctrl+Shift+Z or Ctrl+Y.</summary>
    Redo,
}
