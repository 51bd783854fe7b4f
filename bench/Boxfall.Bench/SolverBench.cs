/*
 * Measures the solver in two ways, both on boards dealt by Board. Run reads the options, then for
 * a kind of board deals one set, plays two greedy baselines over it, and solves the same set once
 * per pair of thread count and time budget, printing one line of totals per pair. Kernel leaves
 * the solver aside and times the steps of a Field on a single thread and a single board: searching
 * for groups, removing one, and playing whole games. Both report through the console and keep no
 * state between calls.
 */
using System.Diagnostics;
using System.Globalization;

namespace Boxfall.Bench;

/// <summary>
/// The solver on generated 15 x 15 boards of 5 colours under the standard rules, beside the two
/// greedy baselines: totals over the boards of each kind, per time budget and thread count.
/// </summary>
static class SolverBench
{
    /// <summary>
    /// The default for --kinds. A name added here needs its own arm in Board, which throws on a
    /// name it does not know.
    /// </summary>
    public static readonly string[] Kinds = { "uniform", "even", "skewed" };

    /// <summary>
    /// The number picks the board within its kind. The colour counts add up to the 225 cells of a
    /// 15 x 15 board (5 x 45, and 65 + 4 x 40), so a change of size needs new counts as well.
    /// </summary>
    public static BoardGrid Board(string kind, int number) => kind switch
    {
        "uniform" => BoardNumbers.Deal(number, 15, 15, 5),
        "even" => BoardNumbers.DealCounts(number, 15, 15, new[] { 45, 45, 45, 45, 45 }),
        "skewed" => BoardNumbers.DealCounts(number, 15, 15, new[] { 65, 40, 40, 40, 40 }),
        _ => throw new ArgumentException($"unknown kind {kind}"),
    };

    /// <summary>
    /// Returns 0 after the last kind, or 2 with the usage text on an unknown option, before any
    /// board is dealt.
    /// </summary>
    public static int Run(string[] args)
    {
        var kinds = new List<string>(Kinds);
        var seconds = new List<double> { 1 };
        var threads = new List<int> { Environment.ProcessorCount };
        int boards = 20, first = 1, maxWidth = 1 << 22, level = 3, iterations = 50;
        // Values read from a new SolverOptions keep the solver's own defaults when an option is
        // left out. The width, level, iterations, rounds and keep set here are passed on in any
        // case, so they replace whatever the solver would use by itself.
        double beamShare = new SolverOptions().BeamShare, bias = new SolverOptions().Bias, tabuPenalty = new SolverOptions().TabuPenalty;
        int teams = new SolverOptions().Teams, stale = new SolverOptions().StaleRounds, colours = new SolverOptions().Colours, rounds = 0;
        bool boxCodes = new SolverOptions().BoxCodes;
        int stable = new SolverOptions().Stable;
        double alpha = new SolverOptions().Alpha;
        bool perBoard = false, trace = false;
        int keep = -2;
        bool race = new SolverOptions().Race;
        int raceTeams = new SolverOptions().RaceTeams, raceStages = new SolverOptions().RaceStages;
        double raceShare = new SolverOptions().RaceShare;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // The two flags without a value are tested before the next argument is taken as one;
            // below that step they would swallow the option that follows them.
            if (a == "--per-board") { perBoard = true; continue; }
            if (a == "--trace") { trace = true; perBoard = true; continue; }
            // Moves i on to the value, and the loop's own step then moves past it: in "--boards 5
            // --trace", i goes from 0 to 1 here and to 2 in the loop.
            string v = i + 1 < args.Length ? args[++i] : "";
            switch (a)
            {
                case "--kinds": kinds = v.Split(',').ToList(); break;
                // Lists multiply: --seconds 1,10 with --threads 15,1 gives four result lines for a
                // kind. The comma separates values, so fractions need the invariant culture's
                // point.
                case "--seconds": seconds = v.Split(',').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToList(); break;
                case "--threads": threads = v.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToList(); break;
                case "--boards": boards = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--first": first = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--level": level = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--iterations": iterations = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--beam-share": beamShare = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--bias": bias = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--tabu-penalty": tabuPenalty = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--teams": teams = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--stale": stale = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--colours": colours = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(v, CultureInfo.InvariantCulture); break;
                // Only the exact word yes turns this on; any other value turns it off. --race
                // reads its value the same way.
                case "--box-codes": boxCodes = v == "yes"; break;
                case "--stable": stable = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--race": race = v == "yes"; break;
                case "--race-teams": raceTeams = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--race-stages": raceStages = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--race-share": raceShare = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--keep": keep = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--alpha": alpha = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--max-width": maxWidth = int.Parse(v, CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("Boxfall.Bench solver [--kinds uniform,even,skewed] [--seconds 1,10,30] [--threads 15,1] [--boards 20] [--first 1] [--max-width N] [--level N] [--iterations N] [--beam-share F] [--bias B] [--tabu-penalty P] [--teams N] [--stale N] [--colours N] [--rounds N] [--box-codes yes|no] [--stable N] [--alpha A] [--race yes|no] [--race-teams N] [--race-stages N] [--race-share F] [--keep C] [--per-board] [--trace]");
                    return 2;
            }
        }
        Console.WriteLine($"solver: standard rules, 15 x 15, 5 colours, boards {first} to {first + boards - 1} of each kind, {Environment.ProcessorCount} processors");
        foreach (var kind in kinds)
        {
            // Dealt once per kind and shared by the baselines and all the solver runs, so their
            // totals compare like with like. Index k in the set is board first + k.
            var set = Enumerable.Range(first, boards).Select(k => Board(kind, k)).ToList();
            long greedy = set.Sum(b => Greedy.Play(b, ScoreRules.Standard, false).Score);
            long keeping = set.Sum(b => Greedy.Play(b, ScoreRules.Standard, true).Score);
            Console.WriteLine($"{kind}: greedy {greedy:N0}, colour-keeping greedy {keeping:N0}");
            foreach (var t in threads)
                foreach (var s in seconds)
                {
                    long total = 0, nodes = 0;
                    int cleared = 0;
                    // Covers the whole set, with the printing done for --per-board and --trace
                    // inside the measured time.
                    var clock = Stopwatch.StartNew();
                    var widths = new List<int>();
                    for (int k = 0; k < set.Count; k++)
                    {
                        // Boards are solved one after another, so the thread count and the seconds
                        // apply to one board at a time.
                        var r = Solver.Solve(set[k], new SolverOptions { Rules = ScoreRules.Standard, Seconds = s, Threads = t, MaxWidth = maxWidth, Level = level, Iterations = iterations, BeamShare = beamShare, Bias = bias, TabuPenalty = tabuPenalty, Teams = teams, StaleRounds = stale, Colours = colours, Rounds = rounds, BoxCodes = boxCodes, Stable = stable, Alpha = alpha, Keep = keep, Race = race, RaceTeams = raceTeams, RaceStages = raceStages, RaceShare = raceShare,
                            Trace = trace ? (at, score, from) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {at,6:F2} s {score,6} {from}")) : null });
                        total += r.Score;
                        nodes += r.Nodes;
                        widths.Add(r.Width);
                        if (r.Cleared) cleared++;
                        if (perBoard) Console.WriteLine($"  board {first + k}: {r.Score} cleared {(r.Cleared ? "yes" : "no")} width {r.Width}");
                    }
                    double wall = clock.Elapsed.TotalSeconds;
                    // The median is the element at Count / 2 of the sorted widths, the 11th of 20,
                    // so the set must hold at least one board. The rate divides by wall time:
                    // 3,000,000 nodes in 20 s print as 150.0 k. The peak working set is the
                    // process's highest since it started, so a later line can still show an
                    // earlier run's memory.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{kind}: {s} s a board, {t} threads: total {total:N0}, cleared {cleared}/{set.Count}, widest beams median {widths.Order().ElementAt(widths.Count / 2)}, {nodes / wall / 1e3:F1} k boards rated (or games played)/s, wall {wall:F0} s, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1 << 20)} MiB"));
                }
        }
        return 0;
    }

    /// <summary>One thread's cost of the search's steps on board 1: a group search, a break, a whole colour-keeping game.</summary>
    public static int Kernel()
    {
        var board = Board("uniform", 1);
        var f = new Field(15, 15, Field.Keys(15, 15, 1));
        var root = f.Load(board);
        // A scratch board for the loops that remove cells; root stays as loaded, because they
        // start again from it.
        var g = (byte[])root.Clone();
        int groups = f.Groups(root, true);
        // One starting cell per group of the untouched board, copied out for the removal loop
        // because later searches write to f.First.
        var cells = f.First[..groups].ToArray();
        const int Rounds = 200_000;
        var clock = Stopwatch.StartNew();
        // Collects the results and ends up in the printed line, so the timed calls have a use and
        // cannot be dropped as dead code.
        long sink = 0;
        for (int i = 0; i < Rounds; i++) sink += f.Groups(root, false);
        // Milliseconds to microseconds per call: 400 ms over 200,000 rounds is 2 us.
        double plain = clock.Elapsed.TotalMilliseconds * 1e3 / Rounds;
        clock.Restart();
        for (int i = 0; i < Rounds; i++) sink += f.Groups(root, true);
        double coded = clock.Elapsed.TotalMilliseconds * 1e3 / Rounds;
        clock.Restart();
        // The copy is part of the time measured. It is needed because Remove changes g, and the
        // cells are group starts only on the untouched board. The index cycles through the groups,
        // so the result averages small and large ones.
        for (int i = 0; i < Rounds; i++) { root.CopyTo(g, 0); sink += f.Remove(g, cells[i % cells.Length]); }
        double remove = clock.Elapsed.TotalMilliseconds * 1e3 / Rounds;
        clock.Restart();
        long games = 0, moves = 0;
        // The clock is read only between games, so the last one runs to its end and the division
        // below uses the real elapsed time.
        while (clock.Elapsed.TotalSeconds < 2)
        {
            root.CopyTo(g, 0);
            while (true)
            {
                int n = f.Groups(g, false);
                if (n == 0) break;
                int best = 0;
                // Takes the largest group; the strict comparison keeps the first on a tie, so
                // sizes 3, 5, 5 choose index 1.
                for (int k = 1; k < n; k++) if (f.Size[k] > f.Size[best]) best = k;
                f.Remove(g, f.First[best]);
                moves++;
            }
            games++;
        }
        double game = clock.Elapsed.TotalMilliseconds * 1e3 / games;
        clock.Restart();
        long regames = 0;
        while (clock.Elapsed.TotalSeconds < 2)
        {
            root.CopyTo(g, 0);
            for (bool firstMove = true; ; firstMove = false)
            {
                // A new game needs a full search, as the field still holds the groups of the last
                // game's final board. After that Regroup follows the Remove made on the same g.
                // The choice of group is the same as in the loop above, which makes the two times
                // per game comparable.
                int n = firstMove ? f.Groups(g, false) : f.Regroup(g, false, default);
                if (n == 0) break;
                int best = 0;
                for (int k = 1; k < n; k++) if (f.Size[k] > f.Size[best]) best = k;
                f.Remove(g, f.First[best]);
            }
            regames++;
        }
        double regame = clock.Elapsed.TotalMilliseconds * 1e3 / regames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"group search {plain:F2} us (with codes {coded:F2} us), break and settle {remove:F2} us, greedy game {game:F1} us ({(double)moves / games:F0} moves), with groups kept between breaks {regame:F1} us [{sink % 2}]"));
        return 0;
    }
}
