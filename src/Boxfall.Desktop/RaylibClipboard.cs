using Boxfall.Platform;
using Raylib_cs;

namespace Boxfall.Desktop;

/// <summary>The window system's clipboard, through the window Raylib opened.</summary>
sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        Raylib.SetClipboardText(text ?? "");
        return true;
    }
}
