namespace Boxfall;

/// <summary>
/// "Only boards that can be cleared": board numbers tried one after another from a first one, each
/// searched by the solver, until it clears one. The number it cleared is what gets dealt, so the
/// same number and setup give the proved board again. Runs on a worker; the screen polls it.
/// </summary>
public sealed class ClearableSearch
{
    /// <summary>Boards tried at most with no time limit (with one, the time ends the search).</summary>
    public const int BoundedBoards = 6;
    /// <summary>
    /// The share of the time one board gets. The solver stops at its first clear, so an easy board
    /// is dealt at once; of the rest, two searches of half the time clear more boards of 15 x 15 and
    /// 5 colours than four of a quarter (`Boxfall.Bench --clearable N --slice PERCENT`).
    /// </summary>
    public const double SliceShare = 0.5;

    readonly CustomSetup _first;
    readonly SearchBudget _budget;
    readonly SearchWorker<Outcome> _work = new();

    /// <summary>What a search came to: the number to deal, whether the solver cleared it, and its clearing line.</summary>
    public sealed record Outcome(int Number, bool Cleared, int Tried, IReadOnlyList<(int X, int Y)> Line);

    public ClearableSearch(CustomSetup first, SearchBudget budget)
    {
        ArgumentNullException.ThrowIfNull(budget);
        if (first.Number < 1) throw new ArgumentException("The search starts from a board number.", nameof(first));
        _first = first;
        _budget = budget;
    }

    public bool Done { get; private set; }
    public Outcome? Result { get; private set; }

    public void Start()
    {
        if (_work.Started) return;
        var first = _first;
        var budget = _budget;
        _work.Start(token => Run(first, budget, SliceShare, token));
    }

    /// <summary>Takes the worker's answer once it is there; true when the search has just finished.</summary>
    public bool Poll()
    {
        if (Done || !_work.Finished) return false;
        Done = true;
        // A failed worker still deals a board: the first one, not proved.
        Result = _work.Take(out var found) ? found : new Outcome(_first.Number, false, 0, Array.Empty<(int, int)>());
        return true;
    }

    public void Wait() => _work.Wait();

    public void Cancel() => _work.Cancel();

    /// <summary>
    /// Tries numbers from <paramref name="first"/>'s on: the first one the solver clears, or when none
    /// was cleared in the budget the number after the last one tried. The solver plays the standard
    /// rules whatever the game's, since their bonus for an empty board is what makes it aim for one.
    /// </summary>
    public static Outcome Run(CustomSetup first, SearchBudget budget, double sliceShare = SliceShare, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(budget);
        var options = budget.Options(ScoreRules.Standard);
        options.StopWhenCleared = true;
        bool timed = budget.Seconds > 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int number = first.Number, tried = 0;
        while (!token.IsCancellationRequested)
        {
            double left = budget.Seconds - clock.Elapsed.TotalSeconds;
            if (timed ? left <= 0.05 : tried >= BoundedBoards) break;
            if (timed) options.Seconds = Math.Min(left, budget.Seconds * Math.Clamp(sliceShare, 0.05, 1));
            var board = BoardNumbers.Deal(number, first.Width, first.Height, first.Colours);
            var r = Solver.Solve(board, options, token);
            tried++;
            // The line is checked on its board before it counts as a proof.
            if (r.Cleared && SolveResult.Replay(board, ScoreRules.Standard, r.Moves).Cleared)
                return new Outcome(number, true, tried, r.Moves);
            number = Next(number);
        }
        return new Outcome(number, false, tried, Array.Empty<(int, int)>());
    }

    /// <summary>The board number after <paramref name="n"/>, from the last back to the first.</summary>
    public static int Next(int n) => n == int.MaxValue ? 1 : n + 1;
}
