using System.Diagnostics;
using System.Globalization;
using Boxfall.Platform;

namespace Boxfall.Bench;

/// <summary>
/// Whole games on the board model alone, with no scene: the greedy bot (largest group) against
/// the bot that follows the hint, on the same dealt boards, and the time one hint takes.
/// </summary>
static class HintBench
{
    /// <summary>A game that runs this long is cut off (Classic can go on for a long time).</summary>
    const int MaxMoves = 1500;
    /// <summary>Casual boards are judged against the first level's target.</summary>
    const int CasualTarget = 1000;

    public static void Run(int seed, int games, int solverGames = 0, int solverMs = 100)
    {
        if (solverGames > 0) RunSolver(seed, solverGames, solverMs);
        if (games <= 0) return;
        Console.WriteLine($"hint: beam search (width {new HintSearch().Width}, depth {new HintSearch().Depth}) on the model, {games} games per mode from seed {seed}");
        var hint = new HintSearch();
        var times = new List<long>();
        foreach (var mode in new[] { GameMode.Casual, GameMode.Classic, GameMode.Survival })
        {
            int size = mode == GameMode.Casual ? 10 : 12;
            long greedySum = 0, hintSum = 0, greedyMoves = 0, hintMoves = 0;
            int hintWins = 0, greedyTargets = 0, hintTargets = 0;
            for (int g = 0; g < games; g++)
            {
                int s = seed + g;
                var (gp, gm) = Play(Deal(s, size, mode), s, null, null);
                var (hp, hm) = Play(Deal(s, size, mode), s, hint, mode == GameMode.Classic || mode == GameMode.Survival ? times : null);
                greedySum += gp; hintSum += hp; greedyMoves += gm; hintMoves += hm;
                if (hp > gp) hintWins++;
                if (gp >= CasualTarget) greedyTargets++;
                if (hp >= CasualTarget) hintTargets++;
            }
            string extra = mode == GameMode.Casual ? $", target {CasualTarget} reached greedy {greedyTargets}/{games}, hint {hintTargets}/{games}" : "";
            Console.WriteLine($"  {mode,-8} points per game: greedy {greedySum / (double)games:F0} ({greedyMoves / (double)games:F0} moves), " +
                              $"hint {hintSum / (double)games:F0} ({hintMoves / (double)games:F0} moves), hint better in {hintWins}/{games}{extra}");
        }
        times.Sort();
        if (times.Count > 0)
        {
            static string Ms(long t) => (t * 1000.0 / Stopwatch.Frequency).ToString("F2", CultureInfo.InvariantCulture);
            long P(double q) => times[Math.Min(times.Count - 1, (int)(q * (times.Count - 1)))];
            Console.WriteLine($"  hint time on 12 x 12 boards ({times.Count} hints): p50 {Ms(P(0.5))} ms, p99 {Ms(P(0.99))} ms, max {Ms(times[^1])} ms");
        }
    }

    /// <summary>
    /// The game's hint as it is now: the solver with its budget on the board as it stands, against
    /// the greedy bot and the beam search the hint was before, on the same boards and refills.
    /// </summary>
    static void RunSolver(int seed, int games, int ms)
    {
        var budget = new SearchBudget { Seconds = ms / 1000.0 };
        Console.WriteLine($"hint: the solver, {ms} ms a hint on {budget.ThreadCount} threads, {games} games per mode from seed {seed}");
        var beam = new HintSearch();
        var times = new List<long>();
        foreach (var mode in new[] { GameMode.Casual, GameMode.Classic, GameMode.Survival })
        {
            int size = mode == GameMode.Casual ? 10 : 12;
            long greedySum = 0, beamSum = 0, solverSum = 0, solverMoves = 0;
            int wins = 0, targets = 0;
            for (int g = 0; g < games; g++)
            {
                int s = seed + g;
                greedySum += Play(Deal(s, size, mode), s, null, null).points;
                beamSum += Play(Deal(s, size, mode), s, beam, null).points;
                var (sp, sm) = PlaySolver(Deal(s, size, mode), s, budget, times);
                solverSum += sp; solverMoves += sm;
                if (sp > Play(Deal(s, size, mode), s, beam, null).points) wins++;
                if (sp >= CasualTarget) targets++;
            }
            string extra = mode == GameMode.Casual ? $", target {CasualTarget} reached {targets}/{games}" : "";
            Console.WriteLine($"  {mode,-8} points per game: greedy {greedySum / (double)games:F0}, beam hint {beamSum / (double)games:F0}, " +
                              $"solver hint {solverSum / (double)games:F0} ({solverMoves / (double)games:F0} moves), solver better than the beam in {wins}/{games}{extra}");
        }
        times.Sort();
        if (times.Count > 0)
        {
            static string Ms(long t) => (t * 1000.0 / Stopwatch.Frequency).ToString("F1", CultureInfo.InvariantCulture);
            long P(double q) => times[Math.Min(times.Count - 1, (int)(q * (times.Count - 1)))];
            Console.WriteLine($"  solver hint time ({times.Count} hints): p50 {Ms(P(0.5))} ms, p99 {Ms(P(0.99))} ms, max {Ms(times[^1])} ms");
        }
    }

    static (int points, int moves) PlaySolver(BoardModel board, int seed, SearchBudget budget, List<long> times)
    {
        var refill = new SeededRandom(seed * 7919 + 1);
        var options = budget.Options(ScoreRules.Boxfall);
        int moves = 0;
        while (moves < MaxMoves)
        {
            long t0 = Stopwatch.GetTimestamp();
            var line = Solver.Solve(SolverHint.GridOf(board), options);
            times.Add(Stopwatch.GetTimestamp() - t0);
            if (line.Moves.Count == 0) break;
            var (x, y) = line.Moves[0];
            if (board.Play(y, x, refill) < 0) break;
            moves++;
            if (board.CheckLost()) break;
        }
        return (board.Score, moves);
    }

    /// <summary>A board dealt as the game deals it: row by row from row 0, five colours.</summary>
    static BoardModel Deal(int seed, int size, GameMode mode)
    {
        var r = new SeededRandom(seed);
        var cells = new BoxColor[size, size];
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++) cells[x, y] = (BoxColor)r.Range(0, 5);
        return new BoardModel(cells, mode);
    }

    static (int points, int moves) Play(BoardModel board, int seed, HintSearch? hint, List<long>? times)
    {
        // Both bots get the same refill colours: the game's generator after the deal.
        var refill = new SeededRandom(seed * 7919 + 1);
        int moves = 0;
        while (moves < MaxMoves)
        {
            int x, y;
            if (hint != null)
            {
                long t0 = Stopwatch.GetTimestamp();
                bool found = hint.Find(board, HintGoal.For(board.Mode, board.Score, CasualTarget), out x, out y);
                times?.Add(Stopwatch.GetTimestamp() - t0);
                if (!found) break;
            }
            else if (board.Largest(out x, out y) < 2) break;
            if (board.Play(x, y, refill) < 0) break;
            moves++;
            if (board.CheckLost()) break;
        }
        return (board.Score, moves);
    }
}
