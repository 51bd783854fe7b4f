namespace Boxfall.Platform;

/// <summary>Local wall-clock time. The headless host uses a manual clock.</summary>
public interface IClock
{
    DateTime Now { get; }
}
