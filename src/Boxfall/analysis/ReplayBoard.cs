namespace Boxfall;

/// <summary>
/// A game's board played again move by move from its start: Casual settling on the solver's grid,
/// or for the daily challenge the game's own Classic rules with that day's refill after every break.
/// </summary>
public sealed class ReplayBoard
{
    readonly GameReplay _replay;
    BoardGrid _grid = null!;
    BoardModel? _model;
    readonly DailyRandom _refill = new(0);
    readonly List<Location> _scratch = new();

    public ReplayBoard(GameReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        _replay = replay;
        Reset();
    }

    public int Width => _replay.Start.Width;
    public int Height => _replay.Start.Height;
    /// <summary>Breaks made so far (boosters count as steps, not as breaks).</summary>
    public int Breaks { get; private set; }
    public long Points { get; private set; }
    public bool Cleared => _model == null ? _grid.IsCleared : _model.Cells[0, 0] == BoxColor.Space && !AnyBox();

    public void Reset()
    {
        Breaks = 0;
        Points = 0;
        if (_replay.Refills)
        {
            if (_replay.Start.Width != _replay.Start.Height) throw new InvalidOperationException("A board with refills is square.");
            int n = _replay.Start.Width;
            var cells = new BoxColor[n, n];
            for (int x = 0; x < n; x++)
                for (int y = 0; y < n; y++)
                {
                    int c = _replay.Start[y, x];
                    cells[x, y] = c < 0 ? BoxColor.Space : BoxColors.FromIndex(c);
                }
            _model = new BoardModel(cells, GameMode.Classic);
        }
        else _grid = _replay.Start.Clone();
    }

    /// <summary>The colour index on (x column, y row), -1 for no box.</summary>
    public int this[int x, int y] => _model == null ? _grid[x, y] : BoxColors.ToIndex(_model.Cells[y, x]);

    /// <summary>Size of the group a break on (x, y) would take now (0 or 1: no move).</summary>
    public int GroupSize(int x, int y)
    {
        if (_model == null) return _grid.InGrid(x, y) ? _grid.GroupSize(x, y) : 0;
        _model.GroupAt(y, x, _scratch);
        return _scratch.Count;
    }

    /// <summary>The cells of the group on (x, y), as (x column, y row).</summary>
    public void GroupCells(int x, int y, List<(int X, int Y)> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        cells.Clear();
        if (!InGrid(x, y) || this[x, y] < 0) return;
        cells.Add((x, y));
        int c = this[x, y];
        for (int i = 0; i < cells.Count; i++)
        {
            var (cx, cy) = cells[i];
            Visit(cells, cx + 1, cy, c);
            Visit(cells, cx - 1, cy, c);
            Visit(cells, cx, cy + 1, c);
            Visit(cells, cx, cy - 1, c);
        }
    }

    void Visit(List<(int X, int Y)> cells, int x, int y, int c)
    {
        if (InGrid(x, y) && this[x, y] == c && !cells.Contains((x, y))) cells.Add((x, y));
    }

    public bool InGrid(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public bool HasMove => _model == null ? _grid.HasMove : !_model.CheckLost();

    /// <summary>Plays one step; its points, or -1 (and nothing changes) when it is no move on this board.</summary>
    public long Apply(ReplayMove m)
    {
        if (!InGrid(m.X, m.Y) || this[m.X, m.Y] < 0) return -1;
        long points;
        switch (m.Action)
        {
            case ReplayAction.Break:
                if (_model != null)
                {
                    DailyChallenge.SeedRefill(_refill, _replay.Day!.Value, Breaks);
                    int p = _model.Play(m.Y, m.X, _refill);
                    if (p < 0) return -1;
                    points = p;
                }
                else
                {
                    int n = _grid.Play(m.X, m.Y);
                    if (n < 2) return -1;
                    points = Scoring.GroupPoints(_replay.Rules, n);
                }
                Breaks++;
                break;
            case ReplayAction.Lone:
                if (_model != null) return -1;
                _grid[m.X, m.Y] = -1;
                _grid.Settle();
                points = Scoring.GroupPoints(_replay.Rules, 1);
                break;
            case ReplayAction.Switch:
                if (_model != null || !InGrid(m.X2, m.Y2) || this[m.X2, m.Y2] < 0) return -1;
                (_grid[m.X, m.Y], _grid[m.X2, m.Y2]) = (_grid[m.X2, m.Y2], _grid[m.X, m.Y]);
                points = 0;
                break;
            case ReplayAction.Change:
                if (_model != null) return -1;
                ChangeToBest(m.X, m.Y);
                points = 0;
                break;
            default:
                return -1;
        }
        Points += points;
        return points;
    }

    /// <summary>As the Change booster: the first of the five colours that gives the box its largest group.</summary>
    void ChangeToBest(int x, int y)
    {
        int best = 0, bestSize = 0;
        for (int k = 0; k <= (int)BoxColor.Yellow; k++)
        {
            _grid[x, y] = k;
            int s = _grid.GroupSize(x, y);
            if (s > bestSize) { bestSize = s; best = k; }
        }
        _grid[x, y] = best;
    }

    /// <summary>Plays every step; the points, or -1 at the first step that is no move.</summary>
    public long PlayAll(IReadOnlyList<ReplayMove> moves)
    {
        ArgumentNullException.ThrowIfNull(moves);
        Reset();
        for (int i = 0; i < moves.Count; i++)
            if (Apply(moves[i]) < 0) return -1;
        return Points + (Cleared ? Scoring.ClearBonus(_replay.Rules) : 0);
    }

    /// <summary>Whether the board now is the game's board ([row, column], row 0 at the bottom).</summary>
    public bool Matches(BoxColor[,] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (cells.GetLength(0) != Height || cells.GetLength(1) != Width) return false;
        for (int x = 0; x < Height; x++)
            for (int y = 0; y < Width; y++)
            {
                var c = cells[x, y];
                int want = c == BoxColor.Space ? -1 : BoxColors.ToIndex(c);
                if (want < 0 && c != BoxColor.Space) return false;
                if (this[y, x] != want) return false;
            }
        return true;
    }

    bool AnyBox()
    {
        var m = _model!;
        for (int x = 0; x < m.Size; x++)
            for (int y = 0; y < m.Size; y++) if (m.Cells[x, y] != BoxColor.Space) return true;
        return false;
    }
}
