using System.Globalization;

namespace Boxfall;

/// <summary>
/// The board of the day: the same 12 x 12 Classic board for every player on a calendar date, and
/// the same refills for the same moves, whatever <c>--seed</c> says and whatever .NET's own
/// <see cref="Random"/> does in a later release.
///
/// The generator is SplitMix64 (Steele, Lea and Flood, 2014), fixed here so that it never changes:
/// state += 0x9E3779B97F4A7C15; z = state; z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
/// z = (z ^ (z >> 27)) * 0x94D049BB133111EB; z ^= z >> 31. A draw in [a, b) is a + (z >> 33) mod (b - a).
/// The deal seeds it with the date as the number yyyymmdd and draws the colours row by row from the
/// bottom row, left to right, as the game deals any board. The refill after the n-th break of the
/// day (n from 0) seeds it with yyyymmdd × 1,000,003 + n + 1.
/// </summary>
public static class DailyChallenge
{
    public const string Mode = "Daily";
    public const int Size = 12;
    /// <summary>Prefs keys of the challenge: the day last started (yyyy-MM-dd), whether its game ended, the streak, its breaks so far.</summary>
    public const string DateKey = "DailyDate", DoneKey = "DailyDone", StreakKey = "DailyStreak", MovesKey = "DailyMoves";

    public static long DateNumber(DateTime date) => date.Year * 10000L + date.Month * 100 + date.Day;

    public static string DayText(DateTime date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static BoxColor[,] Deal(DateTime date)
    {
        var r = new DailyRandom((ulong)DateNumber(date));
        var cells = new BoxColor[Size, Size];
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++) cells[x, y] = (BoxColor)r.Range(0, 5);
        return cells;
    }

    /// <summary>The refill colours after break <paramref name="move"/> (from 0) of the day.</summary>
    public static void SeedRefill(DailyRandom r, DateTime date, int move)
    {
        ArgumentNullException.ThrowIfNull(r);
        r.Reset((ulong)(DateNumber(date) * 1_000_003L + move + 1));
    }

    /// <summary>The streak after starting the challenge of <paramref name="today"/>: one more when the last was yesterday.</summary>
    public static int NextStreak(string lastDay, int streak, DateTime today)
    {
        if (lastDay == DayText(today)) return Math.Max(1, streak);
        return lastDay == DayText(today.AddDays(-1)) ? streak + 1 : 1;
    }
}
