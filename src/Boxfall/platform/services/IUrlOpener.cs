namespace Boxfall.Platform;

/// <summary>Opens a web address with the desktop's opener.</summary>
public interface IUrlOpener
{
    /// <summary>False when no opener could be started; the player is then shown the address.</summary>
    bool Open(string url);
}
