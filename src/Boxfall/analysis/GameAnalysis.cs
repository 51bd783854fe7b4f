using System.Diagnostics;

namespace Boxfall;

/// <summary>
/// The search behind Analyse: the best line on a finished game's starting board, found on worker
/// threads while the window keeps drawing, set beside the player's own moves. Nothing here knows a
/// node; the panel reads <see cref="Progress"/> every frame and the result once <see cref="Done"/>.
/// </summary>
public sealed class GameAnalysis
{
    readonly Stopwatch _clock = new();
    readonly SearchBudget _budget;
    readonly SearchWorker<(List<ReplayMove> Moves, long Score)> _work = new();
    double _progress;

    public GameAnalysis(GameReplay game, SearchBudget budget)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(budget);
        Game = game;
        _budget = budget;
        var board = new ReplayBoard(game);
        long points = board.PlayAll(game.Moves);
        PlayerValid = points >= 0;
        PlayerScore = Math.Max(0, points);
    }

    public GameReplay Game { get; }
    /// <summary>The player's moves replay on their board (a store from elsewhere might not).</summary>
    public bool PlayerValid { get; }
    /// <summary>The points the player's moves make on this board (the points from earlier boards apart).</summary>
    public long PlayerScore { get; }

    public List<ReplayMove> BestLine { get; private set; } = new();
    public long BestScore { get; private set; }
    /// <summary>No line the search found beat the player's: the best line shown is the player's own.</summary>
    public bool PlayerWasBest { get; private set; }
    /// <summary>The first step (from 0) at which the two lines break different groups; -1 when they are one line.</summary>
    public int PartsAt { get; private set; } = -1;

    public bool Running => _work.Running;
    public bool Done { get; private set; }
    public bool Failed { get; private set; }

    /// <summary>0 to 1: the share of the time used (with no time limit, of the beams run).</summary>
    public double Progress => Done ? 1 : _budget.Seconds > 0 ? Math.Min(0.99, _clock.Elapsed.TotalSeconds / _budget.Seconds) : Math.Min(0.99, Volatile.Read(ref _progress));

    public void Start()
    {
        if (_work.Started) return;
        var game = Game;
        var budget = _budget;
        _clock.Restart();
        _work.Start(token => Search(game, budget, p => Volatile.Write(ref _progress, p), token));
    }

    static (List<ReplayMove>, long) Search(GameReplay game, SearchBudget budget, Action<double> progress, CancellationToken token)
    {
        if (game.Refills) return RefillSearch.Solve(game, budget, progress, token);
        var r = Solver.Solve(game.Start, budget.Options(game.Rules), token);
        return (r.Moves.Select(m => ReplayMove.At(m.X, m.Y)).ToList(), r.Score);
    }

    /// <summary>Takes the worker's answer once it is there; true when the analysis has just finished.</summary>
    public bool Poll()
    {
        if (Done || !_work.Finished) return false;
        Done = true;
        if (!_work.Take(out var found)) { Failed = true; UsePlayersLine(); return true; }
        var moves = found.Moves;
        // The line is checked on the board as the player saw it before it is shown.
        long replayed = new ReplayBoard(Game).PlayAll(moves);
        if (replayed < 0) { Failed = true; UsePlayersLine(); return true; }
        BestLine = moves;
        BestScore = replayed;
        if (PlayerValid && PlayerScore >= BestScore) UsePlayersLine();
        PartsAt = FirstParting(Game, BestLine);
        return true;
    }

    void UsePlayersLine()
    {
        BestLine = PlayerValid ? new List<ReplayMove>(Game.Moves) : new List<ReplayMove>();
        BestScore = PlayerValid ? PlayerScore : 0;
        PlayerWasBest = PlayerValid;
        PartsAt = -1;
    }

    /// <summary>Blocks until the worker is done (tests drive the frames themselves).</summary>
    public void Wait() => _work.Wait();

    public void Cancel() => _work.Cancel();

    /// <summary>The first step at which the lines do different things: a different group, a booster, or one line ending.</summary>
    public static int FirstParting(GameReplay game, IReadOnlyList<ReplayMove> line)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(line);
        var board = new ReplayBoard(game);
        var group = new List<(int X, int Y)>();
        var player = game.Moves;
        int n = Math.Min(player.Count, line.Count);
        for (int i = 0; i < n; i++)
        {
            var a = player[i];
            var b = line[i];
            if (a.Action != ReplayAction.Break || b.Action != ReplayAction.Break) { if (a != b) return i; }
            else
            {
                board.GroupCells(a.X, a.Y, group);
                if (!group.Contains((b.X, b.Y))) return i;
            }
            if (board.Apply(a) < 0) return i;
        }
        return player.Count == line.Count ? -1 : n;
    }
}
