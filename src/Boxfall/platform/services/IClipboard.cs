namespace Boxfall.Platform;

/// <summary>The desktop's clipboard (text only).</summary>
public interface IClipboard
{
    /// <summary>False when the text could not be placed.</summary>
    bool SetText(string text);
}
