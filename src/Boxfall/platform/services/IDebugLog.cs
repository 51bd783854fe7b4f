namespace Boxfall.Platform;

/// <summary>Plain text lines, no levels or prefixes.</summary>
public interface IDebugLog
{
    void Log(string line);
}
