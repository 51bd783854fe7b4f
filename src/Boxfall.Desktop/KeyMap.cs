using Boxfall.Platform;
using Raylib_cs;

namespace Boxfall.Desktop;

/// <summary>Raylib key codes onto the game's keys. F11 stays with the host.</summary>
public static class KeyMap
{
    /// <summary>A key with the modifiers held: Ctrl+Z is Undo, Ctrl+Shift+Z and Ctrl+Y are Redo.</summary>
    public static Key FromRaylib(KeyboardKey k, bool ctrl, bool shift)
    {
        if (ctrl && k == KeyboardKey.Z) return shift ? Key.Redo : Key.Undo;
        if (ctrl && k == KeyboardKey.Y) return Key.Redo;
        return FromRaylib(k);
    }

    public static Key FromRaylib(KeyboardKey k)
    {
        int code = (int)k;
        if (k is KeyboardKey.Zero or KeyboardKey.Kp0) return Key.D0;
        if (code >= (int)KeyboardKey.One && code <= (int)KeyboardKey.Nine) return Key.D1 + (code - (int)KeyboardKey.One);
        if (code >= (int)KeyboardKey.Kp1 && code <= (int)KeyboardKey.Kp9) return Key.D1 + (code - (int)KeyboardKey.Kp1);
        if (code >= (int)KeyboardKey.A && code <= (int)KeyboardKey.Z) return Key.A + (code - (int)KeyboardKey.A);
        return k switch
        {
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.F1 => Key.F1,
            KeyboardKey.F12 => Key.F12,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Backspace => Key.Backspace,
            _ => Key.None,
        };
    }
}
