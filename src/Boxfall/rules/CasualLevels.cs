namespace Boxfall;

/// <summary>What a Casual level asks and pays, by its number (from 1).</summary>
public static class CasualLevels
{
    /// <summary>The points to reach: 1000, then +1800 and +2300 by turns.</summary>
    public static int Target(int level)
    {
        long t = 1000;
        if (level > 1)
        {
            long steps = level - 1;
            t = 1000 + 4100L * (steps / 2) + 1800L * (steps % 2);
        }
        return (int)Math.Min(t, int.MaxValue);
    }

    /// <summary>The coins for passing it: 2^level - 1, and 1 for the first.</summary>
    public static int Coins(int level)
    {
        if (level <= 1) return 1;
        if (level >= 31) return int.MaxValue;
        return (1 << level) - 1;
    }
}
