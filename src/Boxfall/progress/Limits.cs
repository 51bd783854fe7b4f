namespace Boxfall;

/// <summary>
/// The largest figures the game shows in its labels and badges. Sums stop there instead of
/// wrapping round, and values read from the store are brought into range.
/// </summary>
public static class Limits
{
    public const int MaxScore = 999_999_999;
    public const int MaxCoin = 999_999_999;
    public const int MaxLevel = 9_999;
    public const int MaxStock = 999;
    public const int MaxStone = 99;

    /// <summary>a + b, kept within [0, max].</summary>
    public static int Add(int a, int b, int max) => (int)Math.Clamp((long)a + b, 0, max);

    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
}
