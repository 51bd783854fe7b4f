namespace Boxfall;

/// <summary>
/// The hint's search: the solver on a copy of the board as it stands, on a worker thread, so the
/// window keeps drawing. Classic and Survival refill at random, so the solver sees no refill there:
/// it plans on the boxes in sight, stones taken as boxes that match nothing beside them.
/// </summary>
public sealed class SolverHint
{
    Task<(int X, int Y)?>? _work;
    /// <summary>Cancels the search under way (its token source has no timer: nothing to release).</summary>
    Action? _cancel;

    /// <summary>A search is under way or its answer waits to be taken.</summary>
    public bool Pending => _work != null;
    public bool Done => _work?.IsCompleted == true;

    /// <summary>Starts a search of the board (copied now); a search already running is cancelled.</summary>
    public void Start(BoardModel board, SearchBudget budget)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(budget);
        Cancel();
        var grid = GridOf(board);
        var options = budget.Options(board.Rules);
        // Never disposed: a source without a timer holds nothing to release, and disposing it under
        // a worker that may still read its token would race with that worker.
#pragma warning disable CA2000
        var cancel = new CancellationTokenSource();
#pragma warning restore CA2000
        _cancel = cancel.Cancel;
        _work = Task.Run(() => First(grid, options, cancel.Token));
    }

    static (int, int)? First(BoardGrid grid, SolverOptions options, CancellationToken token)
    {
        if (token.IsCancellationRequested || !grid.HasMove) return null;
        var line = Solver.Solve(grid, options, token);
        return line.Moves.Count > 0 ? line.Moves[0] : null;
    }

    /// <summary>
    /// The answer once the search is done: the cell to tap as the model names it (row, column), or
    /// false when there is none. The search is forgotten either way.
    /// </summary>
    public bool TryTake(out int row, out int column, out bool found)
    {
        row = column = -1;
        found = false;
        if (_work == null || !_work.IsCompleted) return false;
        var work = _work;
        _work = null;
        _cancel = null;
        if (work.IsCompletedSuccessfully && work.Result is (int x, int y))
        {
            row = y;
            column = x;
            found = true;
        }
        return true;
    }

    /// <summary>Blocks until the search is done (tests drive the frames themselves).</summary>
    public void Wait()
    {
        try { _work?.Wait(); }
        catch (AggregateException) { }
    }

    /// <summary>The board changed: the answer would be about a board that is gone.</summary>
    public void Cancel()
    {
        // The worker sees the token and returns its best so far; nobody waits for it.
        _cancel?.Invoke();
        _cancel = null;
        _work = null;
    }

    /// <summary>
    /// The board in the solver's grid. A stone becomes a colour of its own, alternating like a
    /// chessboard so that no two stones side by side make a group.
    /// </summary>
    public static BoardGrid GridOf(BoardModel board)
    {
        ArgumentNullException.ThrowIfNull(board);
        // The model's cells are [row, column]; the grid is as wide as the board's columns.
        int rows = board.Rows, cols = board.Cols;
        var g = new BoardGrid(cols, rows);
        int colours = 0;
        for (int x = 0; x < rows; x++)
            for (int y = 0; y < cols; y++) colours = Math.Max(colours, BoxColors.ToIndex(board.Cells[x, y]) + 1);
        int stone = Math.Min(colours, BoardGrid.MaxColours - 2);
        for (int x = 0; x < rows; x++)
            for (int y = 0; y < cols; y++)
            {
                var c = board.Cells[x, y];
                g[y, x] = c == BoxColor.Stone ? stone + ((x + y) & 1) : BoxColors.ToIndex(c);
            }
        return g;
    }
}
