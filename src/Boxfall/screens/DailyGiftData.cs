namespace Boxfall;

/// <summary>The daily reward table: entry k is the gift of the (k + 1)-th claim.</summary>
public sealed class DailyGiftData
{
    public List<DailyGiftInformation> dailyGiftData = new();

    /// <summary>Five days of boosters, growing towards the last day.</summary>
    public static DailyGiftData Default()
    {
        var d = new DailyGiftData();
        int[][][] days =
        {
            new[] { new[] { 0, 1 } },
            new[] { new[] { 1, 1 }, new[] { 2, 1 } },
            new[] { new[] { 0, 1 }, new[] { 3, 1 } },
            new[] { new[] { 2, 2 }, new[] { 1, 1 } },
            new[] { new[] { 0, 2 }, new[] { 1, 2 }, new[] { 2, 2 }, new[] { 3, 2 } },
        };
        for (int i = 0; i < days.Length; i++)
        {
            var info = new DailyGiftInformation { id = i + 1 };
            foreach (var g in days[i]) info.items.Add(new ItemGift(g[0], g[1]));
            d.dailyGiftData.Add(info);
        }
        return d;
    }
}
