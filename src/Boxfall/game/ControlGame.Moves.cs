using Boxfall.Platform;

namespace Boxfall;

public sealed partial class ControlGame
{
    /// <summary>Key suffix of the moves of the board in play, beside the mode's board ("CasualReplay", "ChallengeReplay").</summary>
    public const string ReplaySuffix = "Replay";

    /// <summary>The board in play's start and moves, for the modes whose next boxes are known; null where none is kept.</summary>
    GameReplay? _log;

    /// <summary>The replay kept with the game recorded last; null when that game kept none.</summary>
    public GameReplay? LastReplay { get; private set; }

    /// <summary>Casual, Custom and the daily challenge refill nothing at random, so their games can be played again.</summary>
    bool KeepsMoves => daily || gameMode is GameMode.Casual or GameMode.Custom;

    /// <summary>Custom's moves taken back by Undo, last first, for Redo to log again.</summary>
    readonly List<ReplayMove> _undoneMoves = new();

    static string ReplayKey(GameManager rec) => rec._key + ReplaySuffix;

    /// <summary>A board was just dealt: its moves start here. Stored in the batch that stores the board.</summary>
    void BeginMoves(GameManager rec)
    {
        _log = !KeepsMoves ? null : new GameReplay
        {
            Start = GameReplay.GridOf(BoxMatrix),
            StartScore = daily ? 0 : score,
            Day = daily ? dailyDate : null,
            Rules = !daily && gameMode == GameMode.Custom ? Session.Custom.Rules : ScoreRules.Boxfall,
        };
        SaveMoves(rec);
    }

    /// <summary>A stored board came back: so do its moves, if they still lead to it.</summary>
    void RestoreMoves(GameManager rec)
    {
        _log = null;
        if (!KeepsMoves) return;
        if (GameReplay.TryParse(Engine.Prefs.GetString(ReplayKey(rec)), out var r) && Fits(r, BoxMatrix, score)) _log = r;
    }

    /// <summary>The board in play starts its moves over from here (a board put in place by other means).</summary>
    public void RestartMoves() => BeginMoves(CurrentRecord);

    void LogMove(ReplayMove move)
    {
        _undoneMoves.Clear();
        if (_log == null) return;
        _log.Moves.Add(move);
        SaveMoves(CurrentRecord);
    }

    void LogMove(ReplayAction action, Location cell, Location? other = null)
        => LogMove(new ReplayMove(action, cell.y, cell.x, other?.y ?? 0, other?.x ?? 0));

    /// <summary>Undo takes the last step back; a log that no longer leads to the board is dropped rather than kept wrong.</summary>
    void UnlogMove()
    {
        if (_log == null) return;
        if (_log.Moves.Count > 0)
        {
            var back = _log.Copy();
            back.Moves.RemoveAt(back.Moves.Count - 1);
            if (Fits(back, BoxMatrix, score)) _log = back;
        }
        if (!Fits(_log, BoxMatrix, score)) _log = null;
        SaveMoves(CurrentRecord);
    }

    /// <summary>
    /// Custom's Undo (<paramref name="undo"/>) or Redo has just changed the board: its last move
    /// leaves the log or comes back to it. A log that no longer leads to the board is dropped.
    /// </summary>
    void StepMoves(bool undo)
    {
        if (_log == null) return;
        if (undo)
        {
            if (_log.Moves.Count > 0) { _undoneMoves.Add(_log.Moves[^1]); _log.Moves.RemoveAt(_log.Moves.Count - 1); }
        }
        else if (_undoneMoves.Count > 0)
        {
            _log.Moves.Add(_undoneMoves[^1]);
            _undoneMoves.RemoveAt(_undoneMoves.Count - 1);
        }
        if (!Fits(_log, BoxMatrix, score)) { _log = null; _undoneMoves.Clear(); }
        SaveMoves(CurrentRecord);
    }

    void SaveMoves(GameManager rec)
    {
        if (rec == null) return;
        var key = ReplayKey(rec);
        var text = _log?.Format() ?? "";
        if (text.Length == 0 && !Engine.Prefs.HasKey(key)) return;
        Engine.Prefs.SetString(key, text);
    }

    /// <summary>Whether the moves, played from their start, give this board and these points.</summary>
    static bool Fits(GameReplay r, BoxColor[,] cells, int points)
    {
        if (cells == null) return false;
        var b = new ReplayBoard(r);
        long p;
        try { p = b.PlayAll(r.Moves); }
        catch (InvalidOperationException) { return false; }
        return p >= 0 && b.Matches(cells) && r.StartScore + p == points;
    }

    /// <summary>The stored moves of a record's board, when they lead to that board and to the points the game ends with.</summary>
    GameReplay? ReplayOf(GameManager? rec, int runScore)
    {
        if (!KeepsMoves || rec?.map == null || rec.map.Count == 0) return null;
        if (!GameReplay.TryParse(Engine.Prefs.GetString(ReplayKey(rec)), out var r)) return null;
        // The game in play is checked against its grid; from the menu, against the board it left stored.
        if (Flow.Phase != BoardPhase.Menu) return Fits(r, BoxMatrix, runScore) ? r : null;
        int n = rec.map.Count, m = rec.map[0].Count;
        var cells = new BoxColor[n, m];
        for (int x = 0; x < n; x++)
        {
            if (rec.map[x].Count != m) return null;
            for (int y = 0; y < m; y++) cells[x, y] = rec.map[x][y];
        }
        return Fits(r, cells, runScore) ? r : null;
    }
}
