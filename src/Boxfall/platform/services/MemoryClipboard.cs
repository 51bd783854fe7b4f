namespace Boxfall.Platform;

public sealed class MemoryClipboard : IClipboard
{
    public string Text = "";
    public bool SetText(string text) { Text = text ?? ""; return true; }
}
