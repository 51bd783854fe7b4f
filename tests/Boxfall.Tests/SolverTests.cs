using System.Globalization;
using Xunit;

namespace Boxfall.Tests;

public class SolverTests
{
    static SolverOptions Bounded(ScoreRules rules, int width, int threads = 2, ulong seed = 1)
        => new() { Rules = rules, Seconds = 0, MaxWidth = width, Threads = threads, Seed = seed };

    [Theory]
    [InlineData(ScoreRules.Standard, 2, 0)]
    [InlineData(ScoreRules.Standard, 3, 1)]
    [InlineData(ScoreRules.Standard, 12, 100)]
    [InlineData(ScoreRules.Boxfall, 2, 20)]
    [InlineData(ScoreRules.Boxfall, 12, 720)]
    public void Groups_score_by_the_rules(ScoreRules rules, int n, long points) => Assert.Equal(points, Scoring.GroupPoints(rules, n));

    // Worked by hand. "0 0 / 1 1 / 1 1": the pair of 0s, then the four 1s, and the board is clear.
    // "2 1 / 1 1": the three 1s; the 2 falls and stays alone.
    [Theory]
    [InlineData("0 0\n1 1\n1 1\n", 1, 2, 1, 0, ScoreRules.Standard, 0 + 4 + 1000, true)]
    [InlineData("0 0\n1 1\n1 1\n", 1, 2, 1, 0, ScoreRules.Boxfall, 20 + 80, true)]
    [InlineData("2 1\n1 1\n", 1, 0, -1, -1, ScoreRules.Standard, 1, false)]
    [InlineData("2 1\n1 1\n", 1, 0, -1, -1, ScoreRules.Boxfall, 45, false)]
    public void Hand_worked_lines_score_by_their_rules(string text, int x1, int y1, int x2, int y2, ScoreRules rules, long score, bool cleared)
    {
        var moves = x2 < 0 ? new[] { (x1, y1) } : new[] { (x1, y1), (x2, y2) };
        var r = SolveResult.Replay(BoardText.Parse(text)[0], rules, moves);
        Assert.Equal((score, cleared), (r.Score, r.Cleared));
    }

    [Fact]
    public void A_move_on_a_lone_box_is_refused_in_a_replay()
        => Assert.Throws<InvalidOperationException>(() => SolveResult.Replay(BoardText.Parse("2 1\n1 1\n")[0], ScoreRules.Standard, new[] { (0, 1) }));

    [Fact]
    public void The_best_line_of_a_small_board_is_found_and_scored()
    {
        // 0 0 / 1 1 / 1 1: the pair of 0s (0 points), then four 1s (4 points), +1,000.
        var b = BoardText.Parse("0 0\n1 1\n1 1\n")[0];
        var r = Solver.Solve(b, Bounded(ScoreRules.Standard, 16));
        Assert.Equal(1004, r.Score);
        Assert.True(r.Cleared);
        Assert.Equal(r.Score, SolveResult.Replay(b, ScoreRules.Standard, r.Moves).Score);
    }

    [Fact]
    public void The_solver_beats_both_greedy_players()
    {
        long solver = 0, greedy = 0, keeping = 0;
        for (int k = 1; k <= 6; k++)
        {
            var b = BoardNumbers.Deal(k, 10, 10, 4);
            solver += Solver.Solve(b, Bounded(ScoreRules.Standard, 64)).Score;
            greedy += Greedy.Play(b, ScoreRules.Standard, false).Score;
            keeping += Greedy.Play(b, ScoreRules.Standard, true).Score;
        }
        Assert.True(solver > greedy && solver > keeping, $"solver {solver}, greedy {greedy}, colour-keeping greedy {keeping}");
    }

    [Fact]
    public void The_same_seed_gives_the_same_line_on_any_thread_count()
    {
        var b = BoardNumbers.Deal(42, 12, 12, 5);
        var one = Solver.Solve(b, Bounded(ScoreRules.Standard, 16, threads: 1));
        var four = Solver.Solve(b, Bounded(ScoreRules.Standard, 16, threads: 4));
        var again = Solver.Solve(b, Bounded(ScoreRules.Standard, 16, threads: 4));
        Assert.Equal(one.Moves, four.Moves);
        Assert.Equal(four.Moves, again.Moves);
        Assert.Equal(one.Score, four.Score);
    }

    [Fact]
    public void A_cancelled_search_still_returns_a_whole_line()
    {
        var b = BoardNumbers.Deal(9, 15, 15, 5);
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        var r = Solver.Solve(b, new SolverOptions { Seconds = 60 }, cts.Token);
        Assert.NotEmpty(r.Moves);
        Assert.Equal(r.Score, SolveResult.Replay(b, ScoreRules.Standard, r.Moves).Score);
        Assert.True(r.Score >= Greedy.Play(b, ScoreRules.Standard, true).Score);
    }

    [Theory]
    [InlineData("3\n", 0)]
    [InlineData("1 1 1 1 1 1 1\n", 1025)]
    [InlineData("0\n0\n1\n", 0)]
    public void Tiny_and_one_line_boards_are_solved(string text, long standard)
    {
        var b = BoardText.Parse(text)[0];
        var r = Solver.Solve(b, Bounded(ScoreRules.Standard, 8));
        Assert.Equal(standard, r.Score);
    }

    [Theory]
    [InlineData(30, 5, 8, ScoreRules.Standard)]
    [InlineData(7, 20, 2, ScoreRules.Boxfall)]
    [InlineData(12, 12, 6, ScoreRules.Boxfall)]
    public void Any_size_colour_count_and_rules_give_a_line_that_replays(int w, int h, int colours, ScoreRules rules)
    {
        var b = BoardNumbers.Deal(3, w, h, colours);
        var r = Solver.Solve(b, Bounded(rules, 16, threads: 3));
        Assert.Equal(r.Score, SolveResult.Replay(b, rules, r.Moves).Score);
        Assert.True(r.Score >= Greedy.Play(b, rules, false).Score);
    }

    static SolverOptions Nested(int threads, ulong seed = 1)
        => new() { Rules = ScoreRules.Standard, Seconds = 0, MaxWidth = 8, Threads = threads, Seed = seed, Level = 2, Iterations = 8, Rounds = 2 };

    [Fact]
    public void The_rollout_search_gives_the_same_line_for_the_same_seed_and_thread_count()
    {
        var b = BoardNumbers.Deal(17, 10, 10, 5);
        var a = Solver.Solve(b, Nested(3));
        var again = Solver.Solve(b, Nested(3));
        Assert.Equal(a.Moves, again.Moves);
        Assert.Equal(a.Score, SolveResult.Replay(b, ScoreRules.Standard, a.Moves).Score);
        Assert.True(a.Score >= Solver.Solve(b, Bounded(ScoreRules.Standard, 8)).Score);
    }

    [Theory]
    [InlineData(ScoreRules.Standard)]
    [InlineData(ScoreRules.Boxfall)]
    public void The_rollout_search_lines_replay_under_both_rules(ScoreRules rules)
    {
        var b = BoardNumbers.Deal(23, 9, 7, 3);
        var o = Nested(2);
        o.Rules = rules;
        var r = Solver.Solve(b, o);
        Assert.Equal((r.Score, r.Cleared), (SolveResult.Replay(b, rules, r.Moves).Score, SolveResult.Replay(b, rules, r.Moves).Cleared));
    }

    [Theory]
    [InlineData("3\n")]
    [InlineData("1 2\n2 1\n")]
    [InlineData("1 1 2\n2 2 1\n")]
    public void A_board_soon_searched_through_does_not_wait_for_its_budget(string text)
    {
        // With an hour's budget this would hang the run if the search kept going.
        var b = BoardText.Parse(text)[0];
        var r = Solver.Solve(b, new SolverOptions { Seconds = 3600, Threads = 2 });
        Assert.Equal(r.Score, SolveResult.Replay(b, ScoreRules.Standard, r.Moves).Score);
    }

    [Fact]
    public void Asked_only_whether_a_board_clears_the_search_stops_at_the_first_line_that_clears_it()
    {
        // The first numbered board a narrow search clears; the full search then widens its beams
        // to the bound, the stopping one must not.
        var board = Enumerable.Range(1, 50).Select(n => BoardNumbers.Deal(n, 10, 10, 4))
            .First(b => Solver.Solve(b, Bounded(ScoreRules.Standard, 8)).Cleared);
        var full = Solver.Solve(board, Bounded(ScoreRules.Standard, 1 << 10));
        var o = Bounded(ScoreRules.Standard, 1 << 10);
        o.StopWhenCleared = true;
        var stopped = Solver.Solve(board, o);
        Assert.True(stopped.Cleared);
        Assert.True(SolveResult.Replay(board, ScoreRules.Standard, stopped.Moves).Cleared);
        // Threads count their boards as they go, so the figures differ by a few from run to run.
        Assert.True(stopped.Nodes * 10 < full.Nodes, $"{stopped.Nodes} boards rated, against {full.Nodes} for the whole search");
    }
}
