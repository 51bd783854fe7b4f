using Boxfall.Platform;

namespace Boxfall;

/// <summary>
/// The rules of the board over a plain grid: group search, break, gravity, close-up, the Classic
/// refill, the Survival stones, the end test and the boosters. It knows no scene: what a move did
/// comes back as data, which the controller turns into slides, labels and sounds, and which a bot
/// or the hint can play ahead on a copy.
/// </summary>
public sealed class BoardModel
{
    /// <summary>The grid, [row, column], row 0 at the bottom. The controller's grid is this array.</summary>
    public readonly BoxColor[,] Cells;
    /// <summary>The side of a square board; the row count of any board.</summary>
    public readonly int Size;
    /// <summary>Rows (the height) and columns (the width) of the grid.</summary>
    public readonly int Rows, Cols;
    public readonly GameMode Mode;
    /// <summary>How a group scores: Boxfall's 5 n², or the genre's (n - 2)² with a bonus for a cleared board.</summary>
    public ScoreRules Rules { get; init; }
    /// <summary>Countdown of the stone on each cell (Survival); 0 where there is none.</summary>
    public readonly int[,] Stones;
    /// <summary>The Casual gift box, or <see cref="Location.None"/>.</summary>
    public Location Gift = Location.None;
    public int Score;

    // Scratch for searches and settling, so that playing ahead allocates nothing per move.
    readonly int[] _queue, _mark, _origin;
    int _stamp;

    public BoardModel(BoxColor[,] cells, GameMode mode, int[,]? stones = null)
    {
        ArgumentNullException.ThrowIfNull(cells);
        Cells = cells;
        Size = Rows = cells.GetLength(0);
        Cols = cells.GetLength(1);
        Mode = mode;
        Stones = stones ?? new int[Rows, Cols];
        int n = Rows * Cols;
        _queue = new int[n];
        _mark = new int[n];
        _origin = new int[n];
    }

    /// <summary>A full copy (grid, stones, gift, score) to play ahead on.</summary>
    public BoardModel Clone()
    {
        var m = new BoardModel((BoxColor[,])Cells.Clone(), Mode, (int[,])Stones.Clone()) { Gift = Gift, Score = Score, Rules = Rules };
        return m;
    }

    /// <summary>Makes this board equal to <paramref name="other"/> of the same size, without allocating.</summary>
    public void CopyFrom(BoardModel other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Array.Copy(other.Cells, Cells, Cells.Length);
        Array.Copy(other.Stones, Stones, Stones.Length);
        Gift = other.Gift;
        Score = other.Score;
        StonesHitTotal = other.StonesHitTotal;
        StonesCrumbledTotal = other.StonesCrumbledTotal;
    }

    public static void Copy(BoxColor[,] from, BoxColor[,] to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        Array.Copy(from, to, Math.Min(from.Length, to.Length));
    }

    /// <summary>Points of the box that leaves i-th (from 0): 5, 15, 25, ...</summary>
    public static int BoxPoints(int i) => 5 + 10 * i;

    /// <summary>Points of a whole group of n boxes: 5 n².</summary>
    public static int GroupPoints(int n) => (int)Math.Min(5L * n * n, int.MaxValue);

    /// <summary>
    /// Points of the box that leaves i-th under <paramref name="rules"/>. The standard rules' share
    /// is (i - 1)² - (i - 2)² from the third box on, so the first two earn nothing and a group of n
    /// adds up to (n - 2)², as Boxfall's adds up to 5 n².
    /// </summary>
    public static int BoxPoints(ScoreRules rules, int i) => rules == ScoreRules.Standard ? (i < 2 ? 0 : 2 * i - 3) : BoxPoints(i);

    /// <summary>Points of a whole group of n boxes under <paramref name="rules"/>.</summary>
    public static int GroupPoints(ScoreRules rules, int n) => (int)Math.Min(Scoring.GroupPoints(rules, n), int.MaxValue);

    /// <summary>Whether no box is left (a stone counts as one).</summary>
    public bool Cleared
    {
        get
        {
            foreach (var c in Cells) if (c != BoxColor.Space) return false;
            return true;
        }
    }

    static bool Playable(BoxColor c) => c != BoxColor.Stone && c != BoxColor.Space;

    // ---- group search ---------------------------------------------------------------------------

    /// <summary>
    /// Grows <paramref name="field"/> to the whole group of the colour of its first cell, breadth
    /// first, neighbours in the order above, below, left, right. That order is the order of removal.
    /// </summary>
    public static void FindGroup(BoxColor[,] m, List<Location> field)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(field);
        int rows = m.GetLength(0), cols = m.GetLength(1);
        for (int i = 0; i < field.Count; i++)
        {
            var l = field[i];
            int x = l.x, y = l.y;
            var c = m[x, y];
            if (x + 1 != rows) TryAdd(m, field, x + 1, y, c);
            if (x != 0) TryAdd(m, field, x - 1, y, c);
            if (y != 0) TryAdd(m, field, x, y - 1, c);
            if (y + 1 != cols) TryAdd(m, field, x, y + 1, c);
        }
    }

    static void TryAdd(BoxColor[,] m, List<Location> field, int x, int y, BoxColor c)
    {
        if (m[x, y] != c) return;
        for (int i = 0; i < field.Count; i++) if (field[i].x == x && field[i].y == y) return;
        field.Add(Location.At(x, y));
    }

    /// <summary>The group of the box on (x, y), in removal order; empty for a stone or an empty cell.</summary>
    public void GroupAt(int x, int y, List<Location> field)
    {
        ArgumentNullException.ThrowIfNull(field);
        field.Clear();
        if (!InGrid(x, y) || !Playable(Cells[x, y])) return;
        field.Add(Location.At(x, y));
        FindGroup(Cells, field);
    }

    /// <summary>Size of the group on (x, y) without building it; marks its cells with the current stamp.</summary>
    int Flood(int x, int y, int stamp)
    {
        int rows = Rows, n = Cols;
        var c = Cells[x, y];
        int head = 0, tail = 0;
        _queue[tail++] = x * n + y;
        _mark[x * n + y] = stamp;
        while (head < tail)
        {
            int cell = _queue[head++];
            int cx = cell / n, cy = cell % n;
            if (cx + 1 < rows) Visit(cx + 1, cy, c, stamp, ref tail);
            if (cx > 0) Visit(cx - 1, cy, c, stamp, ref tail);
            if (cy > 0) Visit(cx, cy - 1, c, stamp, ref tail);
            if (cy + 1 < n) Visit(cx, cy + 1, c, stamp, ref tail);
        }
        return tail;
    }

    void Visit(int x, int y, BoxColor c, int stamp, ref int tail)
    {
        int i = x * Cols + y;
        if (_mark[i] == stamp || Cells[x, y] != c) return;
        _mark[i] = stamp;
        _queue[tail++] = i;
    }

    int NextStamp()
    {
        if (++_stamp == int.MaxValue) { Array.Clear(_mark); _stamp = 1; }
        return _stamp;
    }

    /// <summary>
    /// Every group of two or more, once each: its first cell in row-major order and its size.
    /// Returns how many were written. Allocates nothing.
    /// </summary>
    public int Groups(Span<int> firstCell, Span<int> sizes)
    {
        int stamp = NextStamp(), count = 0, n = Cols;
        for (int x = 0; x < Rows; x++)
            for (int y = 0; y < n; y++)
            {
                if (_mark[x * n + y] == stamp || !Playable(Cells[x, y])) continue;
                int s = Flood(x, y, stamp);
                if (s < 2 || count >= firstCell.Length) continue;
                firstCell[count] = x * n + y;
                sizes[count] = s;
                count++;
            }
        return count;
    }

    /// <summary>
    /// The largest group and its first cell in row-major order; on a tie the lowest row, then the
    /// lowest column wins. 0 when the board holds no box.
    /// </summary>
    public int Largest(out int bestX, out int bestY)
    {
        bestX = bestY = -1;
        int stamp = NextStamp(), best = 0, n = Cols;
        for (int x = 0; x < Rows; x++)
            for (int y = 0; y < n; y++)
            {
                if (_mark[x * n + y] == stamp || !Playable(Cells[x, y])) continue;
                int s = Flood(x, y, stamp);
                if (s > best) { best = s; bestX = x; bestY = y; }
            }
        return best;
    }

    public bool InGrid(int x, int y) => x >= 0 && y >= 0 && x < Rows && y < Cols;

    // ---- the end test ---------------------------------------------------------------------------

    /// <summary>True when no two orthogonal neighbours hold the same playable colour.</summary>
    public bool CheckLost()
    {
        int rows = Rows, n = Cols;
        for (int x = 0; x < rows; x++)
            for (int y = 0; y < n; y++)
            {
                var c = Cells[x, y];
                if (!Playable(c)) continue;
                if (x + 1 < rows && Cells[x + 1, y] == c) return false;
                if (y + 1 < n && Cells[x, y + 1] == c) return false;
            }
        return true;
    }

    // ---- break, gravity, close-up, refill -------------------------------------------------------

    /// <summary>Whether (x, y) is beside one of the first <paramref name="count"/> cells of the group.</summary>
    public static bool Touches(int x, int y, List<Location> group, int count)
    {
        ArgumentNullException.ThrowIfNull(group);
        for (int i = 0; i < count; i++)
        {
            var l = group[i];
            if ((l.y == y && (l.x == x + 1 || l.x == x - 1)) || (l.x == x && (l.y == y + 1 || l.y == y - 1))) return true;
        }
        return false;
    }

    /// <summary>
    /// Gravity in every column (stones fall like boxes), then in Casual and Survival the emptied
    /// columns close up to the left. Both keep the order of what moves. The net move of every box
    /// that changed cells is added to <paramref name="moves"/>; the gift moves with its box.
    /// </summary>
    public void Settle(List<BoxMove>? moves)
    {
        int rows = Rows, n = Cols;
        for (int i = 0; i < _origin.Length; i++) _origin[i] = i;
        for (int y = 0; y < n; y++)
        {
            int to = 0;
            for (int x = 0; x < rows; x++)
            {
                if (Cells[x, y] == BoxColor.Space) continue;
                if (to != x) MoveCell(x, y, to, y);
                to++;
            }
        }
        if (Mode != GameMode.Classic)
        {
            int to = 0;
            for (int y = 0; y < n; y++)
            {
                if (Cells[0, y] == BoxColor.Space) continue;
                if (to != y) for (int x = 0; x < rows; x++) if (Cells[x, y] != BoxColor.Space) MoveCell(x, y, x, to);
                to++;
            }
        }
        var gift = Gift;
        for (int x = 0; x < rows; x++)
            for (int y = 0; y < n; y++)
            {
                int from = _origin[x * n + y];
                if (from == x * n + y || Cells[x, y] == BoxColor.Space) continue;
                int fx = from / n, fy = from % n;
                moves?.Add(new BoxMove(fx, fy, x, y));
                if (gift.x == fx && gift.y == fy) Gift = new Location(x, y);
            }
    }

    void MoveCell(int fx, int fy, int tx, int ty)
    {
        int n = Cols;
        Cells[tx, ty] = Cells[fx, fy];
        Cells[fx, fy] = BoxColor.Space;
        Stones[tx, ty] = Stones[fx, fy];
        Stones[fx, fy] = 0;
        _origin[tx * n + ty] = _origin[fx * n + fy];
    }

    /// <summary>
    /// New colours in a column from its lowest empty cell up, drawn uniformly from the five
    /// colours; returns that row (<see cref="Size"/> when the column is full).
    /// </summary>
    public int RefillColumn(int column, IRandom random, List<Location>? added = null)
    {
        ArgumentNullException.ThrowIfNull(random);
        int r = Size;
        for (int x = 0; x < Size; x++)
            if (Cells[x, column] == BoxColor.Space) { r = x; break; }
        for (int row = r; row < Size; row++)
        {
            Cells[row, column] = (BoxColor)random.Range(0, 5);
            added?.Add(new Location(row, column));
        }
        return r;
    }

    /// <summary>Whether the bottom cell of a column is empty: the Classic refill fills exactly those.</summary>
    public bool ColumnEmpty(int column) => Cells[0, column] == BoxColor.Space;

    /// <summary>The stuck Survival board: stones age by one, every box left turns into a stone of 1.</summary>
    public void Petrify(List<Location>? turned = null)
    {
        for (int x = 0; x < Rows; x++)
            for (int y = 0; y < Cols; y++)
            {
                var c = Cells[x, y];
                if (c == BoxColor.Stone) Stones[x, y] = Limits.Add(StoneValue(x, y), 1, Limits.MaxStone);
                else if (c != BoxColor.Space)
                {
                    Cells[x, y] = BoxColor.Stone;
                    Stones[x, y] = 1;
                    turned?.Add(new Location(x, y));
                }
            }
    }

    /// <summary>
    /// A whole tap on (x, y) as the game plays it: stones, the break, settling, the Classic refill,
    /// and in Survival a stuck board turning to stone and being refilled. False (and nothing changes)
    /// when the box has no neighbour of its colour. <paramref name="group"/> gets the group in
    /// removal order.
    /// </summary>
    public bool Tap(int x, int y, IRandom random, MoveOutcome outcome, List<Location> group)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        ArgumentNullException.ThrowIfNull(group);
        outcome.Clear();
        group.Clear();
        if (Play(x, y, random, outcome) < 0) return false;
        group.AddRange(outcome.Removed);
        return true;
    }

    /// <summary>
    /// <see cref="Tap"/> for playing ahead: the points of the move, or -1 when it is none. Without
    /// an outcome it allocates nothing. The Survival stones beside the group count down once each
    /// (at 0 they crumble), before the group leaves.
    /// </summary>
    public int Play(int x, int y, IRandom random, MoveOutcome? outcome = null)
    {
        int points = Break(x, y, outcome);
        if (points < 0) return -1;
        int n = Cols;
        Settle(outcome?.Moves);
        if (Mode == GameMode.Classic)
            for (int c = 0; c < n; c++)
                if (ColumnEmpty(c)) RefillColumn(c, random, outcome?.Refilled);
        bool lost = CheckLost();
        if (lost && Mode == GameMode.Survival)
        {
            Petrify(outcome?.Petrified);
            for (int c = 0; c < n; c++) RefillColumn(c, random, outcome?.Refilled);
            lost = CheckLost();
        }
        if (outcome != null) outcome.Lost = lost;
        return points;
    }

    /// <summary>
    /// The first half of a move, which the game animates box by box before the board settles: the
    /// Survival stones beside the group count down (at 0 they crumble), the group leaves in search
    /// order with each box's points, the gift goes with its box, and the score grows. Nothing falls
    /// yet. <paramref name="lone"/> breaks the one box alone (the Break booster). The points, or -1
    /// when it is no move.
    /// </summary>
    public int Break(int x, int y, MoveOutcome? outcome, bool lone = false)
    {
        if (!InGrid(x, y) || !Playable(Cells[x, y])) return -1;
        int stamp = NextStamp(), n = Cols;
        int count;
        if (lone)
        {
            _queue[0] = x * n + y;
            _mark[x * n + y] = stamp;
            count = 1;
        }
        else
        {
            count = Flood(x, y, stamp);
            if (count < 2) return -1;
        }
        if (Mode == GameMode.Survival) HitStones(stamp, outcome);
        int points = 0;
        for (int i = 0; i < count; i++)
        {
            int cx = _queue[i] / n, cy = _queue[i] % n;
            if (Gift.x == cx && Gift.y == cy) { Gift = Location.None; if (outcome != null) outcome.GiftBroken = true; }
            Cells[cx, cy] = BoxColor.Space;
            int box = BoxPoints(Rules, i);
            if (outcome != null) { outcome.Removed.Add(Location.At(cx, cy)); outcome.BoxPoints.Add(box); }
            points = CoinMath.Add(points, box);
        }
        // The standard rules pay for a cleared board when its last group leaves.
        if (Rules == ScoreRules.Standard && Cleared)
        {
            points = CoinMath.Add(points, Scoring.StandardClearBonus);
            if (outcome != null) outcome.ClearBonus = Scoring.StandardClearBonus;
        }
        Score = CoinMath.Add(Score, points);
        if (outcome != null) outcome.Points = points;
        return points;
    }

    /// <summary>Whether the group marked with <paramref name="stamp"/> has a cell beside (x, y).</summary>
    bool Beside(int x, int y, int stamp)
    {
        int n = Cols;
        return (x + 1 < Rows && _mark[(x + 1) * n + y] == stamp) || (x > 0 && _mark[(x - 1) * n + y] == stamp)
            || (y + 1 < n && _mark[x * n + y + 1] == stamp) || (y > 0 && _mark[x * n + y - 1] == stamp);
    }

    void HitStones(int stamp, MoveOutcome? outcome)
    {
        for (int x = 0; x < Rows; x++)
            for (int y = 0; y < Cols; y++)
            {
                if (Cells[x, y] != BoxColor.Stone || !Beside(x, y, stamp)) continue;
                outcome?.StonesHit.Add(Location.At(x, y));
                StonesHitTotal++;
                if ((Stones[x, y] = StoneValue(x, y) - 1) > 0) continue;
                Stones[x, y] = 0;
                Cells[x, y] = BoxColor.Space;
                StonesCrumbledTotal++;
                outcome?.StonesCrumbled.Add(Location.At(x, y));
            }
    }

    /// <summary>The countdown of the stone on (x, y); a stone whose value was never set counts as 1.</summary>
    public int StoneValue(int x, int y) => Math.Max(1, Stones[x, y]);

    /// <summary>Stones counted down and crumbled on this board so far (the hint weighs them in Survival).</summary>
    public int StonesHitTotal, StonesCrumbledTotal;

    // ---- boosters -------------------------------------------------------------------------------

    /// <summary>Swaps two cells; the gift goes with its box.</summary>
    public void Switch(Location a, Location b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        (Cells[a.x, a.y], Cells[b.x, b.y]) = (Cells[b.x, b.y], Cells[a.x, a.y]);
        if (Gift == a) Gift = b;
        else if (Gift == b) Gift = a;
    }

    /// <summary>The colour that gives the box on a cell its largest group (the first such, Blue to Yellow), set on the cell.</summary>
    public BoxColor ChangeToBest(Location cell, List<Location> scratch)
    {
        ArgumentNullException.ThrowIfNull(cell);
        ArgumentNullException.ThrowIfNull(scratch);
        var best = BoxColor.Blue;
        int bestSize = 0;
        for (int k = (int)BoxColor.Blue; k <= (int)BoxColor.Yellow; k++)
        {
            Cells[cell.x, cell.y] = (BoxColor)k;
            scratch.Clear();
            scratch.Add(cell);
            FindGroup(Cells, scratch);
            if (scratch.Count > bestSize) { bestSize = scratch.Count; best = (BoxColor)k; }
        }
        scratch.Clear();
        Cells[cell.x, cell.y] = best;
        return best;
    }

    /// <summary>The board before a move, for Undo: grid, stones, gift and score.</summary>
    public sealed class Snapshot
    {
        internal readonly BoxColor[,] Cells;
        internal readonly int[,] Stones;
        internal Location Gift = null!;
        internal int Score;
        public Snapshot(int size) : this(size, size) { }
        public Snapshot(int rows, int cols) { Cells = new BoxColor[rows, cols]; Stones = new int[rows, cols]; }
        public bool Fits(int size) => Fits(size, size);
        public bool Fits(int rows, int cols) => Cells.GetLength(0) == rows && Cells.GetLength(1) == cols;
    }

    public void Save(Snapshot s)
    {
        ArgumentNullException.ThrowIfNull(s);
        Copy(Cells, s.Cells);
        Array.Copy(Stones, s.Stones, Stones.Length);
        s.Gift = Gift;
        s.Score = Score;
    }

    public void Restore(Snapshot s)
    {
        ArgumentNullException.ThrowIfNull(s);
        Copy(s.Cells, Cells);
        Array.Copy(s.Stones, Stones, Stones.Length);
        Gift = s.Gift;
        Score = s.Score;
    }
}
