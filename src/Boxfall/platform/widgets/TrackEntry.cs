namespace Boxfall.Platform;

public sealed class TrackEntry
{
    public string AnimationName = null!;
    public bool Loop;
    public float Time;
    public float Duration;
    public int Track;
    public override string ToString() => AnimationName;
}
