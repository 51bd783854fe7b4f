using Xunit;

namespace Boxfall.Tests;

public class SolverKernelTests
{
    // The search's walled layout against the board's own rules, move by move, on random games.
    [Theory]
    [InlineData(15, 15, 5, 1)]
    [InlineData(7, 3, 2, 2)]
    [InlineData(1, 9, 3, 3)]
    [InlineData(20, 1, 2, 4)]
    [InlineData(12, 16, 8, 5)]
    public void The_walled_layout_breaks_and_settles_as_the_board_does(int w, int h, int colours, int number)
    {
        var board = BoardNumbers.Deal(number, w, h, colours);
        var keys = Field.Keys(w, h, 7);
        var f = new Field(w, h, keys);
        var g = f.Load(board);
        var root = (byte[])g.Clone();
        var ids = Enumerable.Range(0, g.Length).ToArray();
        var random = new DailyRandom((ulong)number);
        while (true)
        {
            int groups = f.Groups(g, true);
            Assert.Equal(board.BoxCount, f.Boxes);
            for (int i = 0; i < groups; i++)
            {
                Assert.Equal(board.GroupSize(f.X(f.First[i]), f.Y(f.First[i])), f.Size[i]);
                Assert.Equal(board[f.X(f.First[i]), f.Y(f.First[i])], f.Colour[i]);
            }
            Assert.Equal(board.HasMove, groups > 0);
            if (groups == 0) break;
            int pick = random.Range(0, groups);
            int cell = f.First[pick];
            Assert.Equal(board.Play(f.X(cell), f.Y(cell)), f.Remove(g, cell, ids));
            Assert.True(f.Load(board).AsSpan().SequenceEqual(g));
            // Each box still carries the cell it started on: that cell had its colour, and no two share one.
            var standing = Enumerable.Range(0, g.Length).Where(i => g[i] < Field.Wall).ToList();
            Assert.All(standing, i => Assert.Equal(root[ids[i]], g[i]));
            Assert.Equal(standing.Count, standing.Select(i => ids[i]).Distinct().Count());
        }
    }

    // Groups kept from before a break and those searched again make the same set a full search finds.
    [Theory]
    [InlineData(15, 15, 5, 1, true)]
    [InlineData(15, 15, 3, 2, false)]
    [InlineData(7, 3, 2, 3, true)]
    [InlineData(1, 9, 3, 4, true)]
    [InlineData(20, 1, 2, 5, false)]
    [InlineData(12, 16, 8, 6, true)]
    public void Groups_kept_across_a_break_are_the_groups_a_full_search_finds(int w, int h, int colours, int number, bool byBox)
    {
        var board = BoardNumbers.Deal(number, w, h, colours);
        var keys = Field.Keys(w, h, 3);
        var f = new Field(w, h, keys);
        var full = new Field(w, h, keys);
        var g = f.Load(board);
        var ids = byBox ? Enumerable.Range(0, g.Length).ToArray() : Array.Empty<int>();
        var random = new DailyRandom((ulong)number * 31);
        for (bool first = true; ; first = false)
        {
            int groups = first ? f.Groups(g, true, ids) : f.Regroup(g, true, ids);
            int expected = full.Groups(g, true, ids);
            var got = Enumerable.Range(0, groups).Select(i => (full.GroupName(g, f.First[i]), f.Size[i], f.Colour[i], f.Code[i])).Order().ToList();
            var want = Enumerable.Range(0, expected).Select(i => (full.First[i], full.Size[i], full.Colour[i], full.Code[i])).Order().ToList();
            Assert.Equal(want, got);
            Assert.Equal(full.Counts, f.Counts);
            Assert.Equal(full.Boxes, f.Boxes);
            if (groups == 0) break;
            f.Remove(g, f.First[random.Range(0, groups)], ids);
        }
    }

    [Fact]
    public void A_search_again_after_a_break_on_another_board_is_a_full_one()
    {
        var board = BoardNumbers.Deal(9, 10, 10, 3);
        var f = new Field(10, 10, Field.Keys(10, 10, 1));
        var a = f.Load(board);
        var b = (byte[])a.Clone();
        int groups = f.Groups(a, false);
        f.Remove(b, f.First[groups - 1]);
        // The groups held are of b's board before its break; b itself is searched in full from here.
        f.Remove(b, f.First[0]);
        int again = f.Regroup(b, false, default);
        var full = new Field(10, 10, Field.Keys(10, 10, 1));
        Assert.Equal(full.Groups(b, false), again);
        Assert.Equal(full.Boxes, f.Boxes);
    }

    [Fact]
    public void Groups_come_in_scan_order_with_their_own_codes_and_the_hash_follows_the_boxes()
    {
        var b = BoardText.Parse("0 1 1\n0 0 1\n2 2 1\n")[0];
        var f = new Field(3, 3, Field.Keys(3, 3, 1));
        var g = f.Load(b);
        int groups = f.Groups(g, true);
        Assert.Equal(3, groups);
        Assert.Equal(new[] { 2, 3, 4 }, f.Size[..3]);
        var codes = f.Code[..3].ToArray();
        Assert.Equal(3, codes.Distinct().Count());
        ulong before = f.Hash(g);
        int cell = f.First[1];
        f.Remove(g, cell);
        Assert.NotEqual(before, f.Hash(g));
        b.Play(f.X(cell), f.Y(cell));
        Assert.Equal(f.Hash(f.Load(b)), f.Hash(g));
        // The same board gives the same codes.
        var again = f.Load(BoardText.Parse("0 1 1\n0 0 1\n2 2 1\n")[0]);
        f.Groups(again, true);
        Assert.Equal(codes, f.Code[..3]);
    }

    [Fact]
    public void The_policy_keeps_every_weight_and_its_odds_as_it_grows_and_when_copied()
    {
        var p = new Policy(4);
        for (ulong c = 0; c < 5000; c++) p.Add(c * 0x9E3779B97F4A7C15UL, c % 7 - 3.0);
        p.Add(0, 0.5);
        Assert.Equal(5000, p.Count);
        var q = new Policy();
        q.CopyFrom(p);
        for (ulong c = 1; c < 5000; c++)
        {
            double w = c % 7 - 3.0;
            Assert.Equal(w, q.Weight(c * 0x9E3779B97F4A7C15UL));
            Assert.Equal(Math.Exp(w), q.Odds(c * 0x9E3779B97F4A7C15UL), 12);
        }
        Assert.Equal(-2.5, q.Weight(0));
        Assert.Equal(1.0, q.Odds(12345));
        q.Clear();
        Assert.Equal(1.0, q.Odds(0x9E3779B97F4A7C15UL));
        Assert.Equal(-2.0, p.Weight(0x9E3779B97F4A7C15UL));
    }
}

public class SolverOptimumTests
{
    // Every line of the board, with the boards already seen remembered: the best score there is.
    static long Best(BoardGrid b, ScoreRules rules, Dictionary<string, long> memo)
    {
        string key = BoardText.Format(b);
        if (memo.TryGetValue(key, out var known)) return known;
        long best = b.IsCleared ? Scoring.ClearBonus(rules) : 0;
        var tried = new HashSet<int>();
        for (int x = 0; x < b.Width; x++)
            for (int y = 0; y < b.Height; y++)
            {
                if (b[x, y] < 0 || b.GroupSize(x, y) < 2) continue;
                var next = b.Clone();
                int n = next.Play(x, y);
                if (!tried.Add(BoardText.Format(next).GetHashCode())) continue;
                best = Math.Max(best, Scoring.GroupPoints(rules, n) + Best(next, rules, memo));
            }
        memo[key] = best;
        return best;
    }

    [Theory]
    [InlineData(4, 4, 3, 1, ScoreRules.Standard)]
    [InlineData(5, 4, 3, 2, ScoreRules.Standard)]
    [InlineData(5, 5, 4, 3, ScoreRules.Standard)]
    [InlineData(5, 4, 3, 4, ScoreRules.Boxfall)]
    public void A_beam_that_drops_nothing_finds_the_best_line_there_is(int w, int h, int colours, int number, ScoreRules rules)
    {
        var b = BoardNumbers.Deal(number, w, h, colours);
        long best = Best(b, rules, new Dictionary<string, long>());
        var r = Solver.Solve(b, new SolverOptions { Rules = rules, Seconds = 0, MaxWidth = 1 << 14, Threads = 2 });
        Assert.Equal(best, r.Score);
        Assert.Equal(best, SolveResult.Replay(b, rules, r.Moves).Score);
        // With a clock it ends as soon as it has searched the board through, not at its budget.
        var timed = Solver.Solve(b, new SolverOptions { Rules = rules, Seconds = 3600, Threads = 2 });
        Assert.Equal(best, timed.Score);
    }
}

public class SolverTeamTests
{
    // A stable lowest level plays its games in batches from one policy and keeps the best of all.
    [Theory]
    [InlineData(1, 7)]
    [InlineData(3, 21)]
    public void A_stable_lowest_level_plays_a_batch_of_games_a_step(int stable, int games)
    {
        var b = BoardNumbers.Deal(12, 8, 8, 4);
        var f = new Field(8, 8, Field.Keys(8, 8, 1));
        var nrpa = new Nrpa(f, f.Load(b), ScoreRules.Standard, -1, 5, 7, () => false, 0, true) { Stable = stable };
        long best = long.MinValue;
        var line = nrpa.Run(1, new Policy(), l => best = Math.Max(best, l.Score));
        Assert.Equal(games, nrpa.Playouts);
        Assert.Equal(best, line.Score);
        Assert.Equal(line.Score, SolveResult.Replay(b, ScoreRules.Standard, line.Moves.Select(m => (f.X(m.Cell), f.Y(m.Cell))).ToList()).Score);
    }


    // The kept colour: never broken while split under the hard rule, now and then at a soft price,
    // less often the higher the price.
    [Fact]
    public void Rollout_breaks_a_split_kept_colour_only_at_its_price()
    {
        var b = BoardNumbers.Deal(12, 8, 8, 4);
        int kept = 0, count = 0;
        for (int x = 0; x < 8; x++) for (int y = 0; y < 8; y++) if (b[x, y] == kept) count++;
        int Breaks(double penalty)
        {
            var f = new Field(8, 8, Field.Keys(8, 8, 1));
            var nrpa = new Nrpa(f, f.Load(b), ScoreRules.Standard, kept, 5, 7, () => false, 0, true) { TabuPenalty = penalty };
            int n = 0;
            for (int i = 0; i < 400; i++)
            {
                var (cell, _) = nrpa.Run(0, new Policy(), _ => { }).Moves[0];
                int x = f.X(cell), y = f.Y(cell);
                if (b[x, y] == kept && b.GroupSize(x, y) < count) n++;
            }
            return n;
        }
        int hard = Breaks(0), cheap = Breaks(0.5), dear = Breaks(3);
        Assert.Equal(0, hard);
        Assert.True(cheap > dear && dear > 0, $"cheap {cheap}, dear {dear}");
    }

    // Teams of one thread each, two teams, and all threads in one: the same seed gives the same line.
    // Several games a lowest-level step (stable) keep it so.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(4, 1)]
    [InlineData(2, 3)]
    public void Rollout_teams_give_the_same_line_for_the_same_seed_and_thread_count(int teams, int stable)
    {
        var b = BoardNumbers.Deal(31, 10, 10, 5);
        SolverOptions Options() => new() { Seconds = 0, MaxWidth = 8, Threads = 4, Teams = teams, Level = 2, Iterations = 6, Rounds = 3, StaleRounds = 2, Stable = stable };
        var a = Solver.Solve(b, Options());
        var again = Solver.Solve(b, Options());
        Assert.Equal(a.Moves, again.Moves);
        Assert.Equal(a.Score, SolveResult.Replay(b, ScoreRules.Standard, a.Moves).Score);
        Assert.True(a.Score >= Greedy.Play(b, ScoreRules.Standard, true).Score);
    }

    // A race of teams on different kept colours, halved stage by stage: the same seed and thread
    // count still give the same line, which replays to its score.
    [Theory]
    [InlineData(8, 4, 3)]
    [InlineData(4, 4, 3)]
    [InlineData(8, 2, 1)]
    [InlineData(6, 3, 2)]
    public void A_race_of_kept_colours_gives_the_same_line_for_the_same_seed_and_thread_count(int threads, int teams, int stages)
    {
        var b = BoardNumbers.Deal(31, 10, 10, 5);
        SolverOptions Options(List<string>? log = null) => new()
        {
            Seconds = 0, MaxWidth = 8, Threads = threads, Level = 2, Iterations = 6, Rounds = 9, StaleRounds = 3,
            RaceTeams = teams, RaceStages = stages, Trace = log == null ? null : (_, _, from) => log.Add(from),
        };
        var log = new List<string>();
        var a = Solver.Solve(b, Options(log));
        var again = Solver.Solve(b, Options());
        Assert.Equal(a.Moves, again.Moves);
        Assert.Equal(a.Score, SolveResult.Replay(b, ScoreRules.Standard, a.Moves).Score);
        Assert.True(a.Score >= Solver.Solve(b, new SolverOptions { Seconds = 0, MaxWidth = 8, Threads = threads, Level = 0 }).Score);
        Assert.Contains(log, l => l.StartsWith("rollouts", StringComparison.Ordinal));
    }
}
