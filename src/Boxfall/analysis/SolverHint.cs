namespace Boxfall;

/// <summary>
/// The hint's search: the solver on a copy of the board as it stands, on a worker thread, so the
/// window keeps drawing. Classic and Survival refill at random, so the solver sees no refill there:
/// it plans on the boxes in sight, stones taken as boxes that match nothing beside them.
/// </summary>
public sealed class SolverHint
{
    readonly SearchWorker<(int X, int Y)?> _work = new();

    /// <summary>A search is under way or its answer waits to be taken.</summary>
    public bool Pending => _work.Started;
    public bool Done => _work.Finished;

    /// <summary>Starts a search of the board (copied now); a search already running is cancelled.</summary>
    public void Start(BoardModel board, SearchBudget budget)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(budget);
        Cancel();
        var grid = GridOf(board);
        var options = budget.Options(board.Rules);
        _work.Start(token => First(grid, options, token));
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
        if (!_work.Finished) return false;
        bool ok = _work.Take(out var cell);
        _work.Forget();
        if (ok && cell is (int x, int y))
        {
            row = y;
            column = x;
            found = true;
        }
        return true;
    }

    /// <summary>Blocks until the search is done (tests drive the frames themselves).</summary>
    public void Wait() => _work.Wait();

    /// <summary>The board changed: the answer would be about a board that is gone.</summary>
    public void Cancel() => _work.Forget();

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
