using Boxfall.Platform;

namespace Boxfall;

/// <summary>SplitMix64, as fixed in <see cref="DailyChallenge"/>.</summary>
public sealed class DailyRandom : IRandom
{
    ulong _state;
    public DailyRandom(ulong seed) { _state = seed; }
    public void Reset(ulong seed) => _state = seed;

    public ulong Next()
    {
        _state += 0x9E3779B97F4A7C15UL;
        ulong z = _state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public int Range(int a, int b) => b <= a ? a : a + (int)((Next() >> 33) % (ulong)(b - a));
}
