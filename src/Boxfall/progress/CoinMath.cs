namespace Boxfall;

/// <summary>Coin sums saturate instead of wrapping past the 32-bit range.</summary>
public static class CoinMath
{
    public static int Add(int a, int b) => Limits.Add(a, b, Limits.MaxCoin);
}
