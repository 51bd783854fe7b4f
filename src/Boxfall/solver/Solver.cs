using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Boxfall;

/// <summary>
/// The best line it can find on a board, on several threads, within a time budget.
///
/// Most of the strength comes from one colour kept for a big group at the end ("tabu colour": none
/// of its groups breaks while it is split and another move exists). Narrow beam searches first
/// try each colour as the kept one (and none); in every beam a board is rated by the whole game the
/// colour-keeping greedy player would make from it, and each of those games is a candidate line.
/// A beam that keeps no colour comes next: on a small board it drops nothing, has then searched the
/// whole game and ends the search. The beams get a share of the time (<see cref="SolverOptions.BeamShare"/>),
/// most of it one wide beam on the best colour; the rest goes to nested rollout policy adaptation
/// on every thread, in teams that share their outermost level, half of them pulled towards the
/// best line so far when they start; its lowest level learns from the best of a few games at a
/// time (<see cref="SolverOptions.Stable"/>), which costs fewer updates and pulls more surely. A board reached twice in a beam layer (same hash) is rated
/// and kept once. Given a few seconds, the rollout search first races teams on the beams' best
/// colour, on none kept (started from the best line, which it may then leave) and on the next
/// colour, and gives the winner the threads (<see cref="SolverOptions.Race"/>).
///
/// It returns the best whole game seen whenever it stops: at the deadline, on cancellation, or when
/// its work bound is reached. The beams rank by a total order (rating, then board hash, then parent,
/// then cell), and each thread's rollout search has its own seed, so with no time limit the line
/// depends on the seed and the thread count alone (on the seed alone without the rollout search).
/// </summary>
public static class Solver
{
    struct Cand
    {
        public long Eval;
        public ulong Hash;
        public int Parent;
        public int Move;
    }

    sealed class Worker
    {
        public readonly Field Field;
        public readonly byte[] Child, Roll;
        public readonly int[] First, Size;
        public readonly byte[] Colour;
        public readonly List<Cand> Cands = new();
        public long BestRoll = long.MinValue;
        public int BestRollParent = -1, BestRollMove = -1;
        public long Nodes;
        public readonly HashSet<ulong> Seen = new();
        public int Kept;
        public bool Truncated;

        public Worker(int w, int h, ulong[] keys)
        {
            Field = new Field(w, h, keys);
            Child = new byte[Field.N];
            Roll = new byte[Field.N];
            First = new int[Field.First.Length]; Size = new int[Field.First.Length]; Colour = new byte[Field.First.Length];
        }
    }

    sealed class Search
    {
        public required BoardGrid Board;
        public required SolverOptions Options;
        public required Stopwatch Clock;
        public required CancellationToken Token;
        public required Worker[] Workers;
        public required byte[] Root;
        public long Nodes;
        public long BestScore = long.MinValue;
        /// <summary>The best line, as cells of this layout.</summary>
        public List<int>? BestLine;
        public int Width;
        public bool Exhausted;
        /// <summary>Each kept colour's best beam line (-1: none kept), its score and its cells: a start for a team that keeps that colour.</summary>
        public readonly Dictionary<int, (long Score, List<int> Line)> BeamBest = new();
        /// <summary>The rollout search will race colours, so each colour's beam line is kept (a hint has no time for either).</summary>
        public bool Race;
        readonly object _gate = new();

        /// <summary>A line that empties the board was found, and the caller wanted no more than that.</summary>
        volatile bool _clearedEnough;

        public bool OutOfTime => _clearedEnough || Token.IsCancellationRequested || (Options.Seconds > 0 && Clock.Elapsed.TotalSeconds >= Options.Seconds);

        public void Offer(long score, List<int> line, string from)
        {
            lock (_gate)
            {
                if (score <= BestScore) return;
                BestScore = score; BestLine = line;
                Options.Trace?.Invoke(Clock.Elapsed.TotalSeconds, score, from);
                if (Options.StopWhenCleared && !_clearedEnough && Clears(line)) _clearedEnough = true;
            }
        }

        bool Clears(List<int> line)
        {
            var f = Workers[0].Field;
            var b = Board.Clone();
            foreach (int c in line)
                if (b.Play(f.X(c), f.Y(c)) < 2) return false;
            return b.IsCleared;
        }
    }

    public static SolveResult Solve(BoardGrid board, SolverOptions options, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(options);
        int threads = Math.Clamp(options.Threads, 1, 256);
        int w = board.Width, h = board.Height;
        var keys = Field.Keys(w, h, options.Seed);
        var workers = Enumerable.Range(0, threads).Select(_ => new Worker(w, h, keys)).ToArray();
        var s = new Search
        {
            Board = board,
            Options = options,
            Clock = Stopwatch.StartNew(),
            Token = token,
            Workers = workers,
            Root = workers[0].Field.Load(board),
        };
        int rounds = options.Seconds > 0 ? -1 : options.Rounds;
        // A race needs a few rounds a stage and two threads a team: a short or narrow search keeps to
        // the beams' choice (at 10 s on 4 threads a race lost 3.6 %).
        s.Race = options.Race && options.Keep < -1 && options.Level > 0 && RaceTeams(options, threads) >= 2
            && (rounds > 0 ? rounds >= 6 : options.Seconds >= 20);
        var f0 = workers[0].Field;
        // A line at once, whatever happens next.
        foreach (bool keep in new[] { false, true })
        {
            var g = Greedy.Play(board, options.Rules, keep);
            s.Offer(g.Score, g.Moves.Select(m => (m.X + 1) * f0.S + m.Y + 1).ToList(), keep ? "colour-keeping greedy" : "greedy");
        }

        // Which colour to keep: a narrow beam for each, and none kept.
        f0.Groups(s.Root, false);
        var counts = f0.Counts.ToArray();
        var choices = Enumerable.Range(0, counts.Length).Where(c => counts[c] > 0).OrderByDescending(c => counts[c]).ThenBy(c => c).ToList();
        choices.Add(-1);
        const int FirstWidth = 8;
        int maxWidth = Math.Max(1, options.MaxWidth);
        var rated = new List<(int Tabu, long Score)>();
        var started = s.Clock.Elapsed.TotalSeconds;
        foreach (var t in choices)
        {
            if (s.OutOfTime || s.Exhausted) break;
            rated.Add((t, Beam(s, Math.Min(FirstWidth, maxWidth), t)));
        }
        rated = rated.OrderByDescending(r => r.Score).ThenBy(r => r.Tabu).ToList();
        if (rated.Count == 0 || s.Exhausted) return Result(s);

        if (options.Seconds > 0)
        {
            // Seconds per unit of width of one beam, from the narrow ones; beams cost about their width.
            double unit = Math.Max(1e-7, (s.Clock.Elapsed.TotalSeconds - started) / (FirstWidth * rated.Count));
            // A small board is searched through by a beam that keeps no colour, and that is the end of it.
            int proof = (int)Math.Min(maxWidth, options.Seconds * 0.03 / unit);
            if (proof > FirstWidth && !s.OutOfTime && !s.Exhausted)
            {
                var t0 = s.Clock.Elapsed.TotalSeconds;
                Beam(s, proof, -1);
                unit = Math.Max(1e-7, (s.Clock.Elapsed.TotalSeconds - t0) / proof);
                if (s.Exhausted) return Result(s);
            }
            double beamTime = options.Seconds * Math.Clamp(options.BeamShare, 0, 1);
            // The runners-up get a tenth of the beam time between them, the best the rest.
            foreach (var (tabu, _) in rated.Skip(1).Take(2))
            {
                if (s.OutOfTime || s.Exhausted) break;
                int wide = (int)Math.Min(maxWidth, beamTime * 0.05 / unit);
                if (wide <= FirstWidth) break;
                var t0 = s.Clock.Elapsed.TotalSeconds;
                long got = Beam(s, wide, tabu);
                unit = Math.Max(1e-7, (s.Clock.Elapsed.TotalSeconds - t0) / wide);
                rated[rated.FindIndex(r => r.Tabu == tabu)] = (tabu, Math.Max(got, rated.First(r => r.Tabu == tabu).Score));
            }
            rated = rated.OrderByDescending(r => r.Score).ThenBy(r => r.Tabu).ToList();
            // The best colour's beam as wide as the time left fits; a narrow beam's cost per width is
            // too high a guess for a wide one, so a beam that ends early is followed by a wider one.
            while (!s.OutOfTime && !s.Exhausted)
            {
                double left = beamTime - s.Clock.Elapsed.TotalSeconds;
                int main = (int)Math.Min(maxWidth, left * 0.95 / unit);
                if (main <= FirstWidth || main <= s.Width) break;
                var t0 = s.Clock.Elapsed.TotalSeconds;
                Beam(s, main, rated[0].Tabu);
                unit = Math.Max(1e-7, (s.Clock.Elapsed.TotalSeconds - t0) / main);
                if (main >= maxWidth) break;
            }
        }
        else
        {
            // Without a clock: beams doubling up to the bound.
            for (int width = FirstWidth * 2; !s.Exhausted && !s.OutOfTime; width *= 2)
            {
                Beam(s, Math.Min(width, maxWidth), rated[0].Tabu);
                if (width >= maxWidth) break;
            }
            if (!s.Exhausted && !s.OutOfTime && maxWidth > FirstWidth) Beam(s, maxWidth, -1);
        }

        if (options.Level > 0 && rounds != 0 && !s.Exhausted && !s.OutOfTime)
        {
            // Raced: the beams' best colour, none, then the beams' next ones.
            bool race = s.Race;
            var colours = options.Keep >= -1 ? new[] { options.Keep }
                : race ? new[] { rated[0].Tabu, -1 }.Concat(rated.Select(r => r.Tabu)).Distinct().Take(RaceTeams(options, threads)).ToArray()
                : rated.Take(Math.Max(1, options.Colours)).Select(r => r.Tabu).ToArray();
            Nested(s, colours, rounds, race);
        }
        return Result(s);
    }

    /// <summary>Teams in a race: as many colours as asked, two threads each at least.</summary>
    static int RaceTeams(SolverOptions o, int threads) => Math.Min(o.RaceTeams, threads / 2);

    static SolveResult Result(Search s)
    {
        var f = s.Workers[0].Field;
        return SolveResult.Replay(s.Board, s.Options.Rules, s.BestLine!.Select(c => (f.X(c), f.Y(c))).ToList(), s.Nodes, s.Width);
    }

    /// <summary>
    /// Nested rollouts on every thread. The threads make teams; a team shares its outermost level:
    /// each round every member runs the level below from the team's policy with its own seed, and
    /// the best of their games (and of the team's before) pulls the policy. Teams start over when
    /// their rounds bring nothing new, half of them from the best line so far, half from nothing.
    /// It runs until the time is up, or for the given rounds.
    ///
    /// In a race each team keeps another of <paramref name="colours"/>: the beams rate a colour by
    /// greedy games, which often is not the colour the rollout search does best with (or with none
    /// kept at all). The time is cut into <see cref="SolverOptions.RaceStages"/> stages; after each the
    /// better half of the teams take over the others' threads, their policies as they are, and the
    /// last stage is the best team's alone.
    /// </summary>
    static void Nested(Search s, int[] colours, int rounds, bool race)
    {
        var o = s.Options;
        int threads = s.Workers.Length;
        int teams = race ? Math.Min(colours.Length, threads) : Math.Clamp(o.Teams, 1, threads);
        race &= teams > 1;
        var colourOf = new int[teams];
        for (int k = 0; k < teams; k++) colourOf[k] = colours[k % colours.Length];
        var alive = Enumerable.Range(0, teams).ToList();
        var teamOf = new int[threads];
        for (int t = 0; t < threads; t++) teamOf[t] = alive[t % alive.Count];
        var nrpa = new Nrpa[threads];
        var mine = new Nrpa.Line[threads];
        for (int t = 0; t < threads; t++)
        {
            nrpa[t] = new Nrpa(s.Workers[t].Field, s.Root, o.Rules, colourOf[teamOf[t]], o.Seed * 7919 + (ulong)t, o.Iterations, () => s.OutOfTime, o.Bias, o.BoxCodes) { Stable = Math.Max(1, o.Stable), Alpha = o.Alpha, TabuPenalty = o.TabuPenalty };
            mine[t] = new Nrpa.Line();
        }
        var policy = new Policy[teams];
        var best = new Nrpa.Line[teams];
        var stale = new int[teams];
        var starts = new int[teams];
        // A team's best game over all its starts: what the race goes by.
        var record = new long[teams];
        Array.Fill(record, long.MinValue);
        void Restart(int k)
        {
            starts[k]++;
            policy[k] ??= new Policy();
            policy[k].Clear();
            best[k] = new Nrpa.Line();
            stale[k] = 0;
            // The line is coded by a member of the team: the moves open depend on the kept colour.
            var coder = nrpa[Array.IndexOf(teamOf, k)];
            // A race is fair only if every team starts alike: each from its own colour's beam line,
            // or, keeping none, from the best line (any line is open to it).
            if (race && starts[k] == 1 && colourOf[k] >= 0 && s.BeamBest.TryGetValue(colourOf[k], out var own)) coder.Adapt(policy[k], coder.Coded(own.Line, own.Score));
            else if (race && starts[k] == 1) coder.Adapt(policy[k], coder.Coded(s.BestLine!, s.BestScore));
            else if ((k & 1) == 0) coder.Adapt(policy[k], coder.Coded(s.BestLine!, s.BestScore));
        }
        for (int k = 0; k < teams; k++) Restart(k);
        double from = s.Clock.Elapsed.TotalSeconds, span = o.Seconds - from;
        int stage = 0;
        int stages = Math.Max(1, o.RaceStages);
        // The stages before the last share the race's part of the time (or rounds) evenly.
        double End(int k) => Math.Clamp(o.RaceShare, 0, 1) * (k + 1) / (stages - 1);
        bool StageOver(int done) => stage + 1 < stages && (rounds > 0 ? done >= rounds * End(stage) : s.Clock.Elapsed.TotalSeconds >= from + span * End(stage));
        var got = new Nrpa.Line[threads];
        for (int round = 0; rounds > 0 ? round < rounds : !s.OutOfTime; round++)
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                var own = mine[t];
                got[t] = nrpa[t].Run(o.Level - 1, policy[teamOf[t]], l => { if (l.Score > own.Score) own.CopyFrom(l); });
            });
            foreach (int k in alive)
            {
                Nrpa.Line? r = null;
                for (int t = 0; t < threads; t++)
                    if (teamOf[t] == k && (r == null || got[t].Score > r.Score)) r = got[t];
                if (r == null || r.Moves.Count == 0) continue;
                stale[k] = r.Score > best[k].Score ? 0 : stale[k] + 1;
                if (r.Score >= best[k].Score) best[k].CopyFrom(r);
                if (r.Score > record[k]) record[k] = r.Score;
                nrpa[0].Adapt(policy[k], best[k]);
            }
            for (int t = 0; t < threads; t++)
                if (mine[t].Moves.Count > 0) s.Offer(mine[t].Score, mine[t].Moves.Select(m => m.Cell).ToList(), $"rollouts, team {teamOf[t]} (colour {colourOf[teamOf[t]]}), thread {t}, start {starts[teamOf[t]]}, round {round}");
            foreach (int k in alive) if (stale[k] >= o.StaleRounds) Restart(k);
            if (race && alive.Count > 1 && StageOver(round + 1))
            {
                stage++;
                alive = alive.OrderByDescending(k => record[k]).ThenBy(k => k).Take(stage + 1 >= stages ? 1 : (alive.Count + 1) / 2).ToList();
                for (int t = 0; t < threads; t++)
                {
                    teamOf[t] = alive[t % alive.Count];
                    nrpa[t].Tabu = colourOf[teamOf[t]];
                }
            }
        }
        for (int t = 0; t < threads; t++) s.Nodes += nrpa[t].Playouts;
    }

    /// <summary>The kept colour while it lasts; after it, the most frequent one left; -1 when none is kept.</summary>
    internal static int KeptColour(ReadOnlySpan<int> counts, int tabu)
    {
        if (tabu < 0) return -1;
        if (counts[tabu] > 0) return tabu;
        int best = -1;
        for (int c = 0; c < counts.Length; c++) if (counts[c] > 0 && (best < 0 || counts[c] > counts[best])) best = c;
        return best;
    }

    /// <summary>One beam search of the given width; the best whole game it saw (it also offers its line).</summary>
    static long Beam(Search s, int width, int tabu)
    {
        var f0 = s.Workers[0].Field;
        int n = f0.N;
        var rules = s.Options.Rules;
        int threads = s.Workers.Length;
        var cur = (byte[])s.Root.Clone();
        var curScore = new long[] { 0 };
        int count = 1;
        var parents = new List<int[]>();
        var moves = new List<int[]>();
        long best = long.MinValue;
        bool complete = true, dropped = false;
        var seen = new HashSet<ulong>();
        var rolled = new ConcurrentDictionary<ulong, long>();
        for (int depth = 0; count > 0; depth++)
        {
            var grids = cur;
            var scores = curScore;
            int layer = count;
            int chunks = Math.Min(threads, layer);
            rolled.Clear();
            Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                var wk = s.Workers[t];
                wk.Cands.Clear();
                wk.Truncated = false;
                wk.BestRoll = long.MinValue;
                wk.BestRollParent = wk.BestRollMove = -1;
                int from = (int)((long)layer * t / chunks), to = (int)((long)layer * (t + 1) / chunks);
                for (int i = from; i < to; i++)
                {
                    if (((i - from) & 15) == 15 && s.OutOfTime) return;
                    Expand(s, wk, grids.AsSpan(i * n, n), scores[i], i, tabu, rolled);
                }
                // The thread's own best board of each hash, at most width of them: the layer's best
                // width boards are among those of all threads whatever the thread count.
                var own = CollectionsMarshal.AsSpan(wk.Cands);
                own.Sort(Compare);
                int unique = 0;
                wk.Seen.Clear();
                for (int i = 0; i < own.Length; i++)
                {
                    if (!wk.Seen.Add(own[i].Hash)) continue;
                    if (unique == width) { wk.Truncated = true; break; }
                    own[unique++] = own[i];
                }
                wk.Kept = unique;
            });
            long roll = long.MinValue;
            int rollParent = -1, rollMove = -1;
            for (int t = 0; t < chunks; t++)
            {
                var wk = s.Workers[t];
                s.Nodes += wk.Nodes;
                wk.Nodes = 0;
                if (wk.BestRollParent >= 0 && (wk.BestRoll > roll || (wk.BestRoll == roll && wk.BestRollParent < rollParent)))
                { roll = wk.BestRoll; rollParent = wk.BestRollParent; rollMove = wk.BestRollMove; }
            }
            if (rollParent >= 0)
            {
                if (roll > best) best = roll;
                bool mine = s.Race && (!s.BeamBest.TryGetValue(tabu, out var had) || roll > had.Score);
                if (roll > s.BestScore || mine)
                {
                    var line = Path(parents, moves, depth, rollParent);
                    var wk = s.Workers[0];
                    var g = wk.Child.AsSpan();
                    grids.AsSpan(rollParent * n, n).CopyTo(g);
                    wk.Field.Remove(g, rollMove);
                    line.Add(rollMove);
                    Rollout(wk, g, tabu, rules, line);
                    if (mine) s.BeamBest[tabu] = (roll, line);
                    s.Offer(roll, line, $"beam {width} (colour {tabu}), layer {depth}");
                }
            }
            if (s.OutOfTime) { complete = false; break; }

            var all = new List<Cand>();
            for (int t = 0; t < chunks; t++)
            {
                var wk = s.Workers[t];
                all.AddRange(CollectionsMarshal.AsSpan(wk.Cands)[..wk.Kept]);
                if (wk.Truncated) dropped = true;
            }
            var span = CollectionsMarshal.AsSpan(all);
            span.Sort(Compare);
            seen.Clear();
            int kept = 0;
            for (int i = 0; i < span.Length; i++)
            {
                if (!seen.Add(span[i].Hash)) continue;
                if (kept == width) { dropped = true; break; }
                span[kept++] = span[i];
            }
            var kids = span[..kept].ToArray();

            var next = new byte[kept * n];
            var nextScore = new long[kept];
            var par = new int[kept];
            var mv = new int[kept];
            int parts = Math.Min(threads, Math.Max(1, kept));
            Parallel.For(0, parts, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                int from = (int)((long)kept * t / parts), to = (int)((long)kept * (t + 1) / parts);
                var field = s.Workers[t].Field;
                for (int j = from; j < to; j++)
                {
                    var k = kids[j];
                    var g = next.AsSpan(j * n, n);
                    grids.AsSpan(k.Parent * n, n).CopyTo(g);
                    int size = field.Remove(g, k.Move);
                    nextScore[j] = scores[k.Parent] + Scoring.GroupPoints(rules, size);
                    par[j] = k.Parent;
                    mv[j] = k.Move;
                }
            });
            parents.Add(par);
            moves.Add(mv);
            cur = next;
            curScore = nextScore;
            count = kept;
        }
        if (complete && width > s.Width) s.Width = width;
        // Nothing was ever dropped: every line was followed, so the best is the best there is.
        if (complete && !dropped && tabu < 0) s.Exhausted = true;
        return best;
    }

    /// <summary>The moves that led to node <paramref name="index"/> of layer <paramref name="depth"/>.</summary>
    static List<int> Path(List<int[]> parents, List<int[]> moves, int depth, int index)
    {
        var line = new List<int>(depth + 64);
        for (int d = depth - 1, i = index; d >= 0; d--)
        {
            line.Add(moves[d][i]);
            i = parents[d][i];
        }
        line.Reverse();
        return line;
    }

    static void Expand(Search s, Worker wk, ReadOnlySpan<byte> g, long score, int index, int tabu, ConcurrentDictionary<ulong, long> rolled)
    {
        var f = wk.Field;
        var rules = s.Options.Rules;
        int groups = f.Groups(g, false);
        if (groups == 0) return;
        Span<int> counts = stackalloc int[BoardGrid.MaxColours];
        f.Counts.CopyTo(counts);
        // The field's arrays are reused by the rollouts: keep this board's groups apart.
        f.First.AsSpan(0, groups).CopyTo(wk.First);
        f.Size.AsSpan(0, groups).CopyTo(wk.Size);
        f.Colour.AsSpan(0, groups).CopyTo(wk.Colour);
        int tc = KeptColour(counts, tabu);
        bool other = false;
        for (int i = 0; i < groups; i++)
            if (wk.Colour[i] != tc || wk.Size[i] == counts[tc]) { other = true; break; }
        var child = wk.Child.AsSpan();
        for (int i = 0; i < groups; i++)
        {
            int size = wk.Size[i];
            if (other && wk.Colour[i] == tc && size != counts[tc]) continue;
            g.CopyTo(child);
            f.Remove(child, wk.First[i]);
            long childScore = score + Scoring.GroupPoints(rules, size);
            ulong hash = f.Hash(child);
            if (!rolled.TryGetValue(hash, out long rest))
            {
                rest = Rollout(wk, child, tabu, rules);
                rolled.TryAdd(hash, rest);
                wk.Nodes++;
            }
            long eval = childScore + rest;
            wk.Cands.Add(new Cand { Eval = eval, Hash = hash, Parent = index, Move = wk.First[i] });
            if (eval > wk.BestRoll) { wk.BestRoll = eval; wk.BestRollParent = index; wk.BestRollMove = wk.First[i]; }
        }
    }

    /// <summary>What the colour-keeping greedy player adds from here to the end, the bonus included; played on the worker's own copy.</summary>
    static long Rollout(Worker wk, ReadOnlySpan<byte> start, int tabu, ScoreRules rules, List<int>? line = null)
    {
        var f = wk.Field;
        var g = wk.Roll.AsSpan();
        start.CopyTo(g);
        long points = 0;
        var counts = f.Counts;
        for (bool first = true; ; first = false)
        {
            int groups = first ? f.Groups(g, false) : f.Regroup(g, false, default);
            if (f.Boxes == 0) return points + Scoring.ClearBonus(rules);
            int tc = KeptColour(counts, tabu);
            int best = -1, bestKept = -1, bestSize = 0, keptSize = 0;
            for (int i = 0; i < groups; i++)
            {
                int size = f.Size[i];
                if (f.Colour[i] == tc && size != counts[tc]) { if (size > keptSize) { bestKept = i; keptSize = size; } }
                else if (size > bestSize) { best = i; bestSize = size; }
            }
            if (best < 0) { best = bestKept; bestSize = keptSize; }
            if (best < 0) return points;
            points += Scoring.GroupPoints(rules, bestSize);
            line?.Add(f.First[best]);
            f.Remove(g, f.First[best]);
        }
    }

    static int Compare(Cand a, Cand b)
    {
        int c = b.Eval.CompareTo(a.Eval);
        if (c != 0) return c;
        c = a.Hash.CompareTo(b.Hash);
        if (c != 0) return c;
        c = a.Parent.CompareTo(b.Parent);
        return c != 0 ? c : a.Move.CompareTo(b.Move);
    }

    /// <summary>Moves the <paramref name="k"/> best (by <see cref="Compare"/>) to the front, in no order.</summary>
    static void SelectTop(Span<Cand> a, int k)
    {
        int lo = 0, hi = a.Length - 1;
        while (lo < hi)
        {
            int mid = lo + (hi - lo) / 2;
            if (Compare(a[mid], a[lo]) < 0) (a[mid], a[lo]) = (a[lo], a[mid]);
            if (Compare(a[hi], a[lo]) < 0) (a[hi], a[lo]) = (a[lo], a[hi]);
            if (Compare(a[hi], a[mid]) < 0) (a[hi], a[mid]) = (a[mid], a[hi]);
            var pivot = a[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Compare(a[i], pivot) < 0) i++;
                while (Compare(pivot, a[j]) < 0) j--;
                if (i <= j) { (a[i], a[j]) = (a[j], a[i]); i++; j--; }
            }
            if (k - 1 <= j) hi = j;
            else if (k - 1 >= i) lo = i;
            else return;
        }
    }
}
