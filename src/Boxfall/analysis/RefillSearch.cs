using System.Diagnostics;

namespace Boxfall;

/// <summary>
/// The best line on a daily challenge's board, whose refills are known: Classic settling, and after
/// the n-th break the day's refill n. The solver's grid has no refill, so this is a search of its
/// own on the game's board model: beams of doubling width, each board rated by its points plus the
/// whole game the greedy player (always the largest group) would make from it. Anytime: it returns
/// its best line when the time is up, the token is cancelled or the widest beam has run.
/// </summary>
public static class RefillSearch
{
    /// <summary>
    /// How far a rating looks: a daily board refills its emptied columns, so a whole game can run
    /// to hundreds of breaks; the next few dozen tell boards apart as well, at a fraction of the work.
    /// </summary>
    const int RateDepth = 24;

    sealed class Node
    {
        /// <summary>Dropped once the node's children are made: only the path back is kept.</summary>
        public BoardModel? Board;
        public long Points;
        public long Eval;
        public int Parent;
        public ReplayMove Move;
    }

    sealed class Best
    {
        public long Score = -1;
        public List<ReplayMove> Line = new();
        public void Offer(long score, List<ReplayMove> line)
        {
            if (score > Score) { Score = score; Line = line; }
        }
    }

    public static (List<ReplayMove> Moves, long Score) Solve(GameReplay game, SearchBudget budget, Action<double>? progress = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(budget);
        if (game.Day is not DateTime day) throw new ArgumentException("A game without refills is the solver's.", nameof(game));
        var start = ModelOf(game.Start);
        var clock = Stopwatch.StartNew();
        bool OutOfTime() => token.IsCancellationRequested || (budget.Seconds > 0 && clock.Elapsed.TotalSeconds >= budget.Seconds);
        var best = new Best();
        var random = new DailyRandom(0);
        var firsts = new int[start.Size * start.Size];
        var sizes = new int[firsts.Length];
        var line = new List<ReplayMove>();
        long greedy = Rollout(start.Clone(), 0, day, random, firsts, sizes, line, int.MaxValue);
        best.Offer(greedy, line);
        int bound = Math.Max(1, budget.Bound);
        for (int width = 2; width <= bound && !OutOfTime(); width *= 2)
        {
            Beam(start, day, width, Math.Max(1, budget.Depth), best, OutOfTime, firsts, sizes, random);
            progress?.Invoke(budget.Seconds > 0 ? clock.Elapsed.TotalSeconds / budget.Seconds : Math.Log2(width) / Math.Max(1, Math.Log2(bound)));
        }
        return (best.Line, best.Score);
    }

    static void Beam(BoardModel start, DateTime day, int width, int maxDepth, Best best, Func<bool> outOfTime, int[] firsts, int[] sizes, DailyRandom random)
    {
        var layers = new List<Node[]>();
        var layer = new[] { new Node { Board = start.Clone(), Parent = -1 } };
        var next = new List<Node>();
        var rollLine = new List<ReplayMove>();
        var rollFirsts = new int[firsts.Length];
        var rollSizes = new int[firsts.Length];
        for (int depth = 0; layer.Length > 0 && depth < maxDepth; depth++)
        {
            layers.Add(layer);
            next.Clear();
            for (int i = 0; i < layer.Length; i++)
            {
                if (outOfTime()) return;
                var node = layer[i];
                var board = node.Board!;
                node.Board = null;
                int groups = board.Groups(firsts, sizes);
                if (groups == 0)
                {
                    best.Offer(node.Points, PathTo(layers, depth, i));
                    continue;
                }
                for (int k = 0; k < groups; k++)
                {
                    var child = board.Clone();
                    int row = firsts[k] / child.Size, col = firsts[k] % child.Size;
                    DailyChallenge.SeedRefill(random, day, depth);
                    int points = child.Play(row, col, random);
                    if (points < 0) continue;
                    long so = node.Points + points;
                    var roll = child.Clone();
                    rollLine.Clear();
                    long eval = so + Rollout(roll, depth + 1, day, random, rollFirsts, rollSizes, rollLine, RateDepth);
                    next.Add(new Node { Board = child, Points = so, Eval = eval, Parent = i, Move = ReplayMove.At(col, row) });
                }
            }
            // Best rated first; on a tie the earlier offered, so the same budget gives the same line.
            var ordered = next.Select((n, idx) => (n, idx)).OrderByDescending(p => p.n.Eval).ThenBy(p => p.idx).Take(width).Select(p => p.n).ToArray();
            if (ordered.Length > 0)
            {
                // The best rated board of the layer, played to its end by the greedy player: a whole line.
                var lead = ordered[0];
                var whole = PathTo(layers, depth, lead.Parent);
                whole.Add(lead.Move);
                rollLine.Clear();
                long rest = Rollout(lead.Board!.Clone(), depth + 1, day, random, rollFirsts, rollSizes, rollLine, int.MaxValue);
                whole.AddRange(rollLine);
                best.Offer(lead.Points + rest, whole);
            }
            layer = ordered;
        }
    }

    static List<ReplayMove> PathTo(List<Node[]> layers, int depth, int index)
    {
        var path = new List<ReplayMove>(depth + 32);
        for (int d = depth, i = index; d > 0; d--)
        {
            var n = layers[d][i];
            path.Add(n.Move);
            i = n.Parent;
        }
        path.Reverse();
        return path;
    }

    /// <summary>The greedy player's game from here, <paramref name="breaks"/> breaks into the day: its points; its moves into <paramref name="line"/>.</summary>
    static long Rollout(BoardModel b, int breaks, DateTime day, DailyRandom random, int[] firsts, int[] sizes, List<ReplayMove> line, int moves)
    {
        long points = 0;
        // A Classic board refills only the columns that empty, so every game ends; the guard is for safety.
        for (int made = 0; made < moves && made < 100_000; made++)
        {
            int groups = b.Groups(firsts, sizes);
            if (groups == 0) break;
            int pick = 0;
            for (int k = 1; k < groups; k++) if (sizes[k] > sizes[pick]) pick = k;
            int row = firsts[pick] / b.Size, col = firsts[pick] % b.Size;
            DailyChallenge.SeedRefill(random, day, breaks++);
            points += b.Play(row, col, random);
            line.Add(ReplayMove.At(col, row));
        }
        return points;
    }

    static BoardModel ModelOf(BoardGrid g)
    {
        if (g.Width != g.Height) throw new ArgumentException("A board with refills is square.", nameof(g));
        int n = g.Width;
        var cells = new BoxColor[n, n];
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++) cells[x, y] = g[y, x] < 0 ? BoxColor.Space : BoxColors.FromIndex(g[y, x]);
        return new BoardModel(cells, GameMode.Classic);
    }
}
