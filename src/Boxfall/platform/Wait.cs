namespace Boxfall.Platform;

/// <summary>Waits for Sequences. Yield <c>null</c> to wait exactly one frame.</summary>
public static class Wait
{
    static readonly Dictionary<float, WaitSeconds> Cache = new();

    /// <summary>A cached wait; the same value always yields the same object, so steady play does not allocate.</summary>
    public static WaitSeconds Seconds(float s)
    {
        if (!Cache.TryGetValue(s, out var w)) Cache[s] = w = new WaitSeconds(s);
        return w;
    }

    public const object Frame = null;
}
