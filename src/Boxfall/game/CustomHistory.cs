namespace Boxfall;

/// <summary>
/// Undo and redo without limit for a Custom game: the board and score before each move, and the
/// moves taken back. Snapshots are reused, so a long game of undoing and redoing allocates little.
/// </summary>
public sealed class CustomHistory
{
    readonly List<BoardModel.Snapshot> _undo = new(), _redo = new(), _spare = new();

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    public void Clear()
    {
        _spare.AddRange(_undo);
        _spare.AddRange(_redo);
        _undo.Clear();
        _redo.Clear();
    }

    /// <summary>The board as it is, before a move; a new move forgets what was taken back.</summary>
    public void Keep(BoardModel board, int score)
    {
        ArgumentNullException.ThrowIfNull(board);
        _spare.AddRange(_redo);
        _redo.Clear();
        _undo.Add(Save(board, score));
    }

    /// <summary>Takes the last move back; the score the board had then, or -1 when there is none.</summary>
    public int Undo(BoardModel board, int score) => Step(board, score, _undo, _redo);

    /// <summary>Makes the last move taken back again; its score, or -1 when there is none.</summary>
    public int Redo(BoardModel board, int score) => Step(board, score, _redo, _undo);

    int Step(BoardModel board, int score, List<BoardModel.Snapshot> from, List<BoardModel.Snapshot> to)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (from.Count == 0) return -1;
        var s = from[^1];
        if (!s.Fits(board.Rows, board.Cols)) { Clear(); return -1; }
        from.RemoveAt(from.Count - 1);
        to.Add(Save(board, score));
        board.Restore(s);
        _spare.Add(s);
        return board.Score;
    }

    BoardModel.Snapshot Save(BoardModel board, int score)
    {
        BoardModel.Snapshot? s = null;
        while (_spare.Count > 0 && s == null)
        {
            var spare = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            if (spare.Fits(board.Rows, board.Cols)) s = spare;
        }
        s ??= new BoardModel.Snapshot(board.Rows, board.Cols);
        board.Score = score;
        board.Save(s);
        return s;
    }
}
