namespace Boxfall.Platform;

public sealed class ManualClock : IClock
{
    public DateTime Now { get; set; } = new DateTime(2026, 12, 23, 12, 0, 0);
    public void Advance(TimeSpan span) => Now += span;
}
