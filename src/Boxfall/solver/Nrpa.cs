namespace Boxfall;

/// <summary>
/// Nested rollout policy adaptation (Rosin, 2011) on one thread: games sampled from a policy over
/// move codes (the cells and colour of the group broken), the policy pulled towards the best game
/// of each level. Breaking the kept colour while it is split is not forbidden as in the beams but priced
/// (<see cref="TabuPenalty"/>): a game may now and then pay it where the hard rule strands boxes. A game keeps the codes of the
/// moves it could have made at each step, so pulling the policy towards it replays nothing.
/// </summary>
internal sealed class Nrpa
{
    /// <summary>How far one adaptation pulls the policy towards the best game.</summary>
    public double Alpha = 1.0;
    const int StaleRounds = 20;
    readonly Field _f;
    readonly byte[] _root, _g;
    /// <summary>Each box's cell on the starting board, moved with it, when codes name boxes rather than cells.</summary>
    readonly int[] _rootIds, _ids;
    int _tabu;
    readonly ScoreRules _rules;
    readonly DailyRandom _random;
    readonly Func<bool> _stop;
    readonly int[] _legal;
    readonly double[] _odds;
    /// <summary>A prior for each group size, times the policy's odds: bigger groups are tried first while the policy knows nothing.</summary>
    readonly double[] _prior;
    readonly Line _scratch = new();
    /// <summary>Above 0, breaking the kept colour while split is allowed at odds exp(-penalty) rather than forbidden.</summary>
    public double TabuPenalty;
    readonly bool[] _split;
    readonly List<Policy> _policies = new();
    readonly List<Line> _bests = new();
    public readonly int Iterations;
    /// <summary>The kept colour (-1: none); a race moves a thread to another team's.</summary>
    public int Tabu { get => _tabu; set => _tabu = value; }
    /// <summary>Games played so far.</summary>
    public long Playouts;

    public Nrpa(Field field, byte[] root, ScoreRules rules, int tabu, ulong seed, int iterations, Func<bool> stop, double bias = 0, bool boxCodes = false)
    {
        _rootIds = boxCodes ? Enumerable.Range(0, root.Length).ToArray() : Array.Empty<int>();
        _ids = new int[_rootIds.Length];
        _prior = new double[field.W * field.H + 1];
        for (int i = 0; i < _prior.Length; i++) _prior[i] = Math.Exp(bias * Math.Min(i, 16));
        _f = field;
        _root = root;
        _g = new byte[root.Length];
        _rules = rules; _tabu = tabu; _stop = stop;
        _random = new DailyRandom(seed);
        Iterations = iterations;
        _legal = new int[field.First.Length];
        _odds = new double[field.First.Length];
        _split = new bool[field.First.Length];
    }

    /// <summary>A whole game: its score, each move (a cell of the group and the group's code) and the codes of every move open at each step.</summary>
    public sealed class Line
    {
        public long Score = long.MinValue;
        public readonly List<(int Cell, ulong Code)> Moves = new();
        public readonly List<ulong> Open = new();
        public readonly List<double> Prior = new();
        /// <summary>Where each step's open codes start in <see cref="Open"/>.</summary>
        public readonly List<int> Steps = new();

        public void Reset() { Score = long.MinValue; Moves.Clear(); Open.Clear(); Prior.Clear(); Steps.Clear(); }

        public void CopyFrom(Line other)
        {
            Score = other.Score;
            Moves.Clear(); Moves.AddRange(other.Moves);
            Open.Clear(); Open.AddRange(other.Open);
            Prior.Clear(); Prior.AddRange(other.Prior);
            Steps.Clear(); Steps.AddRange(other.Steps);
        }

        public Line Clone() { var l = new Line(); l.CopyFrom(this); return l; }
    }

    /// <summary>The legal moves of the board in <see cref="_g"/> into <see cref="_legal"/>; their count, or -1 on a cleared board.</summary>
    int Legal(bool first)
    {
        var f = _f;
        int groups = first ? f.Groups(_g, true, _ids) : f.Regroup(_g, true, _ids);
        if (f.Boxes == 0) return -1;
        int tc = Solver.KeptColour(f.Counts, _tabu);
        int k = 0;
        for (int i = 0; i < groups; i++)
        {
            bool split = f.Colour[i] == tc && f.Size[i] != f.Counts[tc];
            if (!split || TabuPenalty > 0) { _split[k] = split; _legal[k++] = i; }
        }
        if (k == 0)
            for (int i = 0; i < groups; i++) { _split[k] = false; _legal[k++] = i; }
        return k;
    }

    Line Playout(Policy policy)
    {
        var line = _scratch;
        line.Reset();
        var f = _f;
        Playouts++;
        _root.CopyTo(_g, 0);
        _rootIds.CopyTo(_ids, 0);
        long score = 0;
        for (bool first = true; ; first = false)
        {
            int k = Legal(first);
            if (k <= 0) { if (k < 0) score += Scoring.ClearBonus(_rules); break; }
            line.Steps.Add(line.Open.Count);
            int pick = 0;
            double sum = 0;
            for (int j = 0; j < k; j++)
            {
                ulong code = f.Code[_legal[j]];
                double prior = _prior[f.Size[_legal[j]]] * (_split[j] ? Math.Exp(-TabuPenalty) : 1);
                line.Open.Add(code);
                line.Prior.Add(prior);
                _odds[j] = policy.Odds(code) * prior;
                sum += _odds[j];
            }
            if (k > 1)
            {
                double x = (_random.Next() >> 11) * (1.0 / (1UL << 53)) * sum;
                pick = k - 1;
                for (int j = 0; j < k; j++) { x -= _odds[j]; if (x < 0) { pick = j; break; } }
            }
            int gi = _legal[pick];
            line.Moves.Add((f.First[gi], f.Code[gi]));
            score += Scoring.GroupPoints(_rules, f.Size[gi]);
            f.Remove(_g, f.First[gi], _ids);
        }
        line.Score = score;
        return line;
    }

    /// <summary>Pulls the policy towards <paramref name="best"/>, in place: each step's odds are taken before that step's change.</summary>
    public void Adapt(Policy policy, Line best)
    {
        var open = best.Open;
        double alpha = Alpha;
        for (int s = 0; s < best.Moves.Count && s < best.Steps.Count; s++)
        {
            int from = best.Steps[s], to = s + 1 < best.Steps.Count ? best.Steps[s + 1] : open.Count;
            double sum = 0;
            for (int j = from; j < to; j++) { _odds[j - from] = policy.Odds(open[j]) * best.Prior[j]; sum += _odds[j - from]; }
            for (int j = from; j < to; j++) policy.Add(open[j], -alpha * _odds[j - from] / sum);
            policy.Add(best.Moves[s].Code, alpha);
        }
    }

    /// <summary>
    /// One search of the given level from <paramref name="policy"/> (which it leaves as it found it);
    /// every game it plays is offered (the line is reused afterwards: copy what is kept). With
    /// <paramref name="topRounds"/> below 0 the level runs until stopped or until its rounds bring
    /// nothing new. The line returned is this search's own until its next run.
    /// </summary>
    public Line Run(int level, Policy policy, Action<Line> offer, int topRounds = 0)
    {
        if (level <= 0)
        {
            var l = Playout(policy);
            offer(l);
            return l;
        }
        if (level == 1 && Stable > 1) return Stabilized(policy, offer);
        while (_policies.Count <= level) { _policies.Add(new Policy()); _bests.Add(new Line()); }
        var own = _policies[level];
        own.CopyFrom(policy);
        var best = _bests[level];
        best.Reset();
        int stale = 0;
        for (int i = 0; topRounds < 0 || i < (topRounds > 0 ? topRounds : Iterations); i++)
        {
            if (_stop() || (topRounds < 0 && stale >= StaleRounds)) break;
            var r = Run(level - 1, own, offer);
            stale = r.Score > best.Score ? 0 : stale + 1;
            if (r.Score >= best.Score) best.CopyFrom(r);
            if (best.Moves.Count > 0) Adapt(own, best);
        }
        return best;
    }

    /// <summary>Games a step of the lowest level plays from one policy before it learns from their best (1: plain).</summary>
    public int Stable = 1;

    /// <summary>The lowest level, each of its steps the best of <see cref="Stable"/> games from the same policy: fewer, surer pulls.</summary>
    Line Stabilized(Policy policy, Action<Line> offer)
    {
        while (_policies.Count <= 1) { _policies.Add(new Policy()); _bests.Add(new Line()); }
        var own = _policies[1];
        own.CopyFrom(policy);
        var best = _bests[1];
        best.Reset();
        for (int i = 0; i < Iterations; i++)
        {
            if (_stop()) break;
            for (int k = 0; k < Stable; k++)
            {
                var r = Playout(own);
                offer(r);
                if (r.Score >= best.Score) best.CopyFrom(r);
            }
            if (best.Moves.Count > 0) Adapt(own, best);
        }
        return best;
    }

    /// <summary>A line of group cells (each the group's first cell in scan order, as the searches name them) with its codes, for seeding a policy.</summary>
    public Line Coded(IReadOnlyList<int> cells, long score)
    {
        var line = new Line { Score = score };
        var f = _f;
        _root.CopyTo(_g, 0);
        _rootIds.CopyTo(_ids, 0);
        foreach (var move in cells)
        {
            int k = Legal(true);
            if (k <= 0) break;
            // A line's cell may be any of its group's; the full search names a group by its first.
            int cell = f.GroupName(_g, move);
            line.Steps.Add(line.Open.Count);
            ulong code = 0;
            for (int j = 0; j < k; j++)
            {
                line.Open.Add(f.Code[_legal[j]]);
                line.Prior.Add(_prior[f.Size[_legal[j]]] * (_split[j] ? Math.Exp(-TabuPenalty) : 1));
                if (f.First[_legal[j]] == cell) code = f.Code[_legal[j]];
            }
            line.Moves.Add((cell, code));
            f.Remove(_g, cell, _ids);
        }
        return line;
    }
}
