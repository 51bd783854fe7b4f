namespace Boxfall.Platform;

public sealed class SeededRandom : IRandom
{
    readonly Random _r;
    public SeededRandom(int? seed = null) { _r = seed.HasValue ? new Random(seed.Value) : new Random(); }
    public int Range(int a, int b) => b <= a ? a : _r.Next(a, b);
}
