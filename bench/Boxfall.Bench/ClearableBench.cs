using System.Diagnostics;
using System.Globalization;
using Boxfall;

namespace Boxfall.Bench;

/// <summary>
/// How the Custom setup's "Only boards that can be cleared" fares on a configuration: looks from
/// numbers spread over the range, each with the game's own budget (1.5 s on the window's threads),
/// and how many found a board, after how many tries and how long.
/// </summary>
static class ClearableBench
{
    public static int Run(Options o)
    {
        int side = o.CustomSide > 0 ? o.CustomSide : 15;
        var setup = new CustomSetup(side, o.CustomHeight > 0 ? o.CustomHeight : side, o.Colours, ScoreRules.Standard, 1);
        var budget = new SearchBudget { Seconds = 1.5 };
        int found = 0, tries = 0;
        var times = new List<double>();
        for (int i = 0; i < o.ClearableLooks; i++)
        {
            int first = (int)((o.Seed + (long)i * 104_729_003) % int.MaxValue) + 1;
            var clock = Stopwatch.StartNew();
            var r = ClearableSearch.Run(setup.WithNumber(first), budget, o.SlicePercent / 100.0);
            double s = clock.Elapsed.TotalSeconds;
            times.Add(s);
            tries += r.Tried;
            if (r.Cleared) found++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"look {i + 1}: from No. {first}, {(r.Cleared ? "cleared" : "none")} No. {r.Number} after {r.Tried} boards, {s:0.00} s"));
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{setup.Configuration}, {o.SlicePercent} % of the time a board, {budget.ThreadCount} threads: {found} of {o.ClearableLooks} looks found a board, {(double)tries / o.ClearableLooks:0.0} boards a look, median {times[times.Count / 2]:0.00} s, longest {times[^1]:0.00} s"));
        return 0;
    }
}
