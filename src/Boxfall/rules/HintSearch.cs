using Boxfall.Platform;

namespace Boxfall;

/// <summary>
/// The hint: a beam search a few breaks deep on copies of the board. A line of moves is worth its
/// points, plus the moves it leaves open, plus (Casual) reaching the target, plus (Survival) the
/// stones it wears down, minus a heavy price for a board left without a move. The first move of the
/// best line is the hint. Boards, scratch and the refill colours are kept between searches, so a
/// search allocates nothing once warmed up.
/// </summary>
public sealed class HintSearch
{
    public int Width = 12;
    public int Depth = 4;

    const int MobilityWeight = 6;
    const int TargetBonus = 4000;
    const int StoneHitWeight = 25;
    const int StoneCrumbleWeight = 60;
    const int StuckPenalty = 100_000;

    sealed class Line
    {
        public BoardModel Board = null!;
        public int Value, FirstCell, PointsSoFar;
        public bool Over;
    }

    Line[] _beam = Array.Empty<Line>(), _next = Array.Empty<Line>();
    int _beamCount, _nextCount, _size = -1;
    int[] _firsts = Array.Empty<int>(), _sizes = Array.Empty<int>();
    /// <summary>Made by <see cref="Prepare"/> before the first search.</summary>
    BoardModel _probe = null!;
    readonly ReplayColours _colours = new();

    /// <summary>
    /// The recommended move on <paramref name="board"/> (left as it is): the cell to tap, or false
    /// when there is none.
    /// </summary>
    public bool Find(BoardModel board, HintGoal goal, out int x, out int y)
    {
        ArgumentNullException.ThrowIfNull(board);
        x = y = -1;
        Prepare(board);
        _beamCount = 0;
        var root = _beam[_beamCount++];
        root.Board.CopyFrom(board);
        root.Value = 0; root.FirstCell = -1; root.PointsSoFar = 0; root.Over = false;
        // Cells are numbered row by row, as the model's group list gives them.
        int n = board.Cols;
        int bestValue = int.MinValue, bestCell = -1;
        _colours.Reset();
        for (int depth = 0; depth < Depth && _beamCount > 0; depth++)
        {
            _nextCount = 0;
            for (int b = 0; b < _beamCount; b++)
            {
                var line = _beam[b];
                if (line.Over) { Offer(line.Board, line.Value, line.FirstCell, line.PointsSoFar, true); continue; }
                int groups = line.Board.Groups(_firsts, _sizes);
                for (int k = 0; k < groups; k++)
                {
                    var probe = _probe;
                    probe.CopyFrom(line.Board);
                    int hit0 = probe.StonesHitTotal, crumble0 = probe.StonesCrumbledTotal;
                    int cell = _firsts[k];
                    // Every line sees the same future colours, so lines compare fairly.
                    _colours.Reset();
                    int points = probe.Play(cell / n, cell % n, _colours);
                    if (points < 0) continue;
                    int so = CoinMath.Add(line.PointsSoFar, points);
                    int value = line.Value + points
                                + StoneHitWeight * (probe.StonesHitTotal - hit0)
                                + StoneCrumbleWeight * (probe.StonesCrumbledTotal - crumble0);
                    if (goal.PointsToTarget > 0 && line.PointsSoFar < goal.PointsToTarget && so >= goal.PointsToTarget)
                        value += TargetBonus;
                    bool stuck = probe.CheckLost();
                    if (stuck)
                    {
                        // A stuck board ends a Classic game and a Casual level short of its target; in
                        // Survival it costs the board turning to stone.
                        bool fine = goal.PointsToTarget > 0 && so >= goal.PointsToTarget;
                        if (!fine) value -= board.Mode == GameMode.Survival ? StuckPenalty / 50 : StuckPenalty;
                    }
                    int first = line.FirstCell < 0 ? cell : line.FirstCell;
                    Offer(probe, value, first, so, stuck);
                }
            }
            if (_nextCount == 0) break;
            (_beam, _next) = (_next, _beam);
            _beamCount = _nextCount;
        }
        for (int b = 0; b < _beamCount; b++)
        {
            var line = _beam[b];
            if (line.FirstCell < 0) continue;
            int v = line.Value + (line.Over ? 0 : MobilityWeight * line.Board.Groups(_firsts, _sizes));
            if (v > bestValue) { bestValue = v; bestCell = line.FirstCell; }
        }
        if (bestCell < 0) return false;
        x = bestCell / n;
        y = bestCell % n;
        return true;
    }

    /// <summary>Keeps a candidate line if it is among the best <see cref="Width"/> of this depth.</summary>
    void Offer(BoardModel board, int value, int firstCell, int pointsSoFar, bool over)
    {
        int slot;
        if (_nextCount < Width) slot = _nextCount++;
        else
        {
            slot = 0;
            for (int i = 1; i < _nextCount; i++) if (_next[i].Value < _next[slot].Value) slot = i;
            if (_next[slot].Value >= value) return;
        }
        var line = _next[slot];
        if (!ReferenceEquals(line.Board, board)) line.Board.CopyFrom(board);
        line.Value = value; line.FirstCell = firstCell; line.PointsSoFar = pointsSoFar; line.Over = over;
    }

    void Prepare(BoardModel board)
    {
        if (_size == board.Size && _probe.Cols == board.Cols && _beam.Length == Width && _probe.Mode == board.Mode && _probe.Rules == board.Rules) return;
        _size = board.Size;
        _beam = NewLines(board);
        _next = NewLines(board);
        _probe = board.Clone();
        _firsts = new int[board.Rows * board.Cols];
        _sizes = new int[board.Rows * board.Cols];
    }

    Line[] NewLines(BoardModel board)
    {
        var lines = new Line[Width];
        for (int i = 0; i < Width; i++) lines[i] = new Line { Board = board.Clone() };
        return lines;
    }

    /// <summary>The colours a refill gets while playing ahead: a fixed, even spread, the same for every line.</summary>
    sealed class ReplayColours : IRandom
    {
        uint _state;
        public void Reset() => _state = 2463534242;
        public int Range(int a, int b)
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return b <= a ? a : a + (int)(_state % (uint)(b - a));
        }
    }
}
