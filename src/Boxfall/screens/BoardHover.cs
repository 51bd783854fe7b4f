using System.Numerics;
using Boxfall.Platform;
using Boxfall.Scene;

namespace Boxfall;

/// <summary>
/// The group a tap would break, under the mouse or the keyboard cursor (whichever moved last), is
/// highlighted with its points. Nothing shows while taps are blocked or a panel covers the cell.
/// It looks again only when the pointer, the cursor, the blocking state or the board changed, and
/// the highlight's nodes change only with the group, so a resting pointer costs no redraw.
/// </summary>
public sealed class BoardHover : GameBehaviour
{
    public GroupHighlight highlight = null!;
    public BoardCursor cursor = null!;
    protected override bool WantsUpdate => true;

    readonly List<Location> _group = new();
    long _pointerMoves = -1;
    int _cursorMoves = -1;
    bool _fromKeys;
    int _x = -1, _y = -1, _points;
    bool _blocked = true;
    BoxColor[] _seen = Array.Empty<BoxColor>();
    int _seenRows = -1, _seenCols = -1;
    string[] _figures = Array.Empty<string>();

    /// <summary>The points shown (0: nothing shown).</summary>
    public int Points => _points;
    public IReadOnlyList<Location> Group => _group;

    public override void Update() => Refresh();

    /// <summary>Looks at the pointer, cursor and board once; tests call it after changing them.</summary>
    public void Refresh()
    {
        var g = Root.Game;
        if (g == null || highlight == null) return;
        if (Engine.PointerMoves != _pointerMoves) { _pointerMoves = Engine.PointerMoves; _fromKeys = false; }
        if (cursor != null && cursor.Moves != _cursorMoves) { _cursorMoves = cursor.Moves; _fromKeys = true; }

        int x = -1, y = -1;
        Vector2 canvas = default;
        if (_fromKeys)
        {
            if (cursor != null && cursor.Node.ActiveSelf && g.size > 0)
            {
                x = Math.Min(cursor.x, g.rows - 1); y = Math.Min(cursor.y, g.cols - 1);
                canvas = Engine.WorldToCanvas(g.CellPosition(x, y));
            }
        }
        else if (Engine.PointerInside)
        {
            canvas = Engine.PointerCanvas;
            if (!g.CellAt(Engine.CanvasToWorld(canvas), out x, out y)) x = y = -1;
        }

        if (x < 0)
        {
            if (_x >= 0 || _points > 0) Set(-1, -1, true, 0);
            return;
        }
        // Flags first: the UI walk is only needed when taps are open.
        bool blocked = g.TapsBlocked || OverUI(canvas);
        if (x == _x && y == _y && blocked == _blocked && Unchanged(g)) return;
        if (blocked) { Set(x, y, true, 0); return; }
        int points = g.GroupAt(x, y, _group);
        Remember(g);
        Set(x, y, false, points);
    }

    Vector2 _hitAt = new(float.NaN);
    long _hitChanges = -1;
    bool _overUI;

    /// <summary>
    /// Whether a UI picture that takes taps lies over the point. The walk of the UI tree is made
    /// again only when the point moved or the UI changed: a resting pointer over a board in play
    /// asks every frame, and the pieces falling under it leave the UI as it was.
    /// </summary>
    bool OverUI(Vector2 canvas)
    {
        if (canvas != _hitAt || Engine.UIChanges != _hitChanges)
        {
            _overUI = Engine.HitUI(canvas) != null;
            _hitAt = canvas;
            _hitChanges = Engine.UIChanges;
        }
        return _overUI;
    }

    void Set(int x, int y, bool blocked, int points)
    {
        _x = x; _y = y; _blocked = blocked; _points = points;
        if (points == 0) { _group.Clear(); highlight.Clear(); return; }
        highlight.Show(_group, Figure(_figures, _group.Count, points));
    }

    static string Figure(string[] figures, int boxes, int points) =>
        boxes < figures.Length && ControlGame.GroupPoints(boxes) == points ? figures[boxes] : "+" + NumberText.Of(points);

    static string[] BuildFigures(int most)
    {
        var a = new string[most + 1];
        for (int n = 2; n <= most; n++) a[n] = "+" + NumberText.Of(ControlGame.GroupPoints(n));
        return a;
    }

    bool Unchanged(ControlGame g)
    {
        var m = g.BoxMatrix;
        if (m == null || _seenRows != m.GetLength(0) || _seenCols != m.GetLength(1)) return false;
        int r = _seenRows, n = _seenCols;
        for (int i = 0; i < r; i++)
            for (int j = 0; j < n; j++)
                if (_seen[i * n + j] != m[i, j]) return false;
        return true;
    }

    void Remember(ControlGame g)
    {
        var m = g.BoxMatrix;
        int n = Math.Max(m.GetLength(0), m.GetLength(1));
        // Kept at the largest board so far: the modes' boards differ in size, and a game of each
        // in turn would otherwise make a new copy at every change of mode.
        if (_seen.Length < n * n)
        {
            _seen = new BoxColor[n * n];
            // Made with the first look at the largest board, so looking again after a break makes nothing.
            if (_group.Capacity < n * n) _group.Capacity = n * n;
            highlight.Reserve(n * n);
            _figures = BuildFigures(n * n);
        }
        _seenRows = m.GetLength(0);
        _seenCols = m.GetLength(1);
        for (int i = 0; i < _seenRows; i++)
            for (int j = 0; j < _seenCols; j++)
                _seen[i * _seenCols + j] = m[i, j];
    }
}
