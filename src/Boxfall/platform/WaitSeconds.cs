namespace Boxfall.Platform;

/// <summary>Yield one of these from a Sequence to wait a number of seconds.</summary>
public sealed class WaitSeconds
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) { Seconds = seconds; }
}
