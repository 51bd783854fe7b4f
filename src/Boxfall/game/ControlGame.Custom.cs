using System.Numerics;
using Boxfall.Platform;

namespace Boxfall;

public sealed partial class ControlGame
{
    /// <summary>The Custom board in play: size, colours, rules and number.</summary>
    public CustomSetup customSetup => Session.Custom;

    /// <summary>What the last Custom game's end showed: the clear bonus (0 when boxes were left) and the boxes left.</summary>
    public int customBonus, customBoxesLeft;

    /// <summary>
    /// A new Custom game on <paramref name="setup"/>: a board number of 0 draws one at random, and
    /// <paramref name="board"/> (a board read from a file) is played instead of a numbered board.
    /// A stored Custom game it replaces counts in the records as given up.
    /// </summary>
    public void StartCustom(CustomSetup setup, BoxColor[,]? board = null)
    {
        var rec = Root.Custom;
        if (rec == null) return;
        string? problem = CustomSetup.Check(setup.Width, setup.Height, setup.Colours);
        if (problem != null) { Root.Say(problem); return; }
        if (board == null && setup.Number <= 0) setup = setup.WithNumber(Engine.Random.Range(1, int.MaxValue));
        if (board != null) setup = setup.WithNumber(0);
        var cells = board ?? setup.Deal();
        LeaveDaily();
        gameMode = GameMode.Custom;
        using (Engine.Prefs.Batch())
        {
            if (rec.HasGame)
            {
                Session.Custom = rec.setup;
                RecordGame(rec.GetScore());
            }
            Session.Custom = setup;
            rec.setup = setup;
            rec.SetSetup();
            rec.start = CustomGameManager.ToRows(cells);
            rec.SetStart();
            rec.map = CustomGameManager.ToRows(cells);
            rec.SetMap();
            rec.score = 0;
            rec.SetScore();
            Play();
        }
    }

    /// <summary>Starts <paramref name="setup"/>, after a question when a stored Custom game with points would be given up.</summary>
    public void AskStartCustom(CustomSetup setup, Action? started = null) => AskNewCustom(() => { started?.Invoke(); StartCustom(setup); });

    /// <summary>Goes on to a new Custom game, after a question when a stored Custom game with points would be given up.</summary>
    public void AskNewCustom(Action go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var rec = Root.Custom;
        int points = rec != null && rec.HasGame ? rec.GetScore() : 0;
        AskBeforeDiscard(HasProgress(points, 1), T("Throw this game away?"),
            F("The saved {0} game: {1}.", T("Custom"), RunLine(points, 1)), T("New game"), go);
    }

    /// <summary>Continues the stored Custom game; false when there is none.</summary>
    public bool ContinueCustom()
    {
        var rec = Root.Custom;
        if (rec == null) return false;
        rec.Load();
        if (!rec.HasGame) return false;
        LeaveDaily();
        gameMode = GameMode.Custom;
        Session.Custom = rec.setup;
        Play();
        return true;
    }

    /// <summary>The stored Custom game's board (or, once it is over, its first board again) into the grid.</summary>
    void CreateCustomMap()
    {
        var rec = Root.Custom;
        var setup = Session.Custom = rec.setup;
        NewGrids(setup.Height, setup.Width);
        Session.History.Clear();
        score = rec.score;
        if (!rec.HasGame)
        {
            // The same board again: the one it was dealt as.
            rec.map = CustomGameManager.ToRows(StartCells(rec));
            rec.SetMap();
            score = 0;
            rec.score = 0;
            rec.SetScore();
        }
        RestoreFrom(rec);
        _undoneMoves.Clear();
        RestoreMoves(rec);
        // A board just dealt (or dealt again) starts its moves; a game stored without them keeps none.
        if (_log == null && score == 0 && rec.start.Count == rows && SameCells(BoxMatrix, StartCells(rec))) BeginMoves(rec);
        best = CustomBest();
        Root.EndlessHud?.Display();
        CustomChanged?.Invoke();
    }

    static BoxColor[,] StartCells(CustomGameManager rec)
    {
        var s = rec.setup;
        if (rec.start.Count == s.Height && rec.start[0].Count == s.Width && rec.start[0][0] != BoxColor.Space)
        {
            var cells = new BoxColor[s.Height, s.Width];
            for (int x = 0; x < s.Height; x++)
                for (int y = 0; y < s.Width; y++) cells[x, y] = rec.start[x][y];
            return cells;
        }
        return s.Number > 0 ? s.Deal() : throw new InvalidOperationException("The Custom game has no first board to play again.");
    }

    static bool SameCells(BoxColor[,] a, BoxColor[,] b)
    {
        if (a.GetLength(0) != b.GetLength(0) || a.GetLength(1) != b.GetLength(1)) return false;
        for (int x = 0; x < a.GetLength(0); x++)
            for (int y = 0; y < a.GetLength(1); y++) if (a[x, y] != b[x, y]) return false;
        return true;
    }

    /// <summary>The best score kept for the configuration in play.</summary>
    public int CustomBest()
    {
        var best = Engine.Records.Best(CustomMode, Session.Custom.Configuration, 1);
        return best.Count == 0 ? 0 : best[0].Score;
    }

    public const string CustomMode = "Custom";

    /// <summary>Told when the Custom board, its history or its end changes; the Custom HUD listens.</summary>
    public event Action? CustomChanged;

    public bool CanUndo => gameMode == GameMode.Custom && Session.History.UndoCount > 0 && CustomBoardAtRest;
    public bool CanRedo => gameMode == GameMode.Custom && Session.History.RedoCount > 0 && CustomBoardAtRest;

    bool CustomBoardAtRest => Flow.Phase is BoardPhase.Ready or BoardPhase.Wobbling && !Flow.Paused;

    /// <summary>Takes the last Custom move back (Ctrl+Z); false when there is none to take back now.</summary>
    public bool CustomUndo() => CustomStep(undo: true);

    /// <summary>Makes the last move taken back again (Ctrl+Shift+Z, Ctrl+Y).</summary>
    public bool CustomRedo() => CustomStep(undo: false);

    bool CustomStep(bool undo)
    {
        if (undo ? !CanUndo : !CanRedo) return false;
        var model = Model;
        int was = undo ? Session.History.Undo(model, score) : Session.History.Redo(model, score);
        if (was < 0) return false;
        // Whatever the last move still had running (its wobble, its labels) ends with it.
        NewBoard();
        score = was;
        using (Engine.Prefs.Batch())
        {
            var rec = CurrentRecord;
            rec.score = score;
            rec.SetScore();
            UpdateMap();
            StepMoves(undo);
        }
        Display();
        ShowStoredScore();
        CustomChanged?.Invoke();
        // Redone into a board without a move: its end comes again.
        if (CheckLost()) OnLost();
        return true;
    }

    /// <summary>The end of a Custom game (cleared, or no move left): stored with its record in one batch.</summary>
    void EndCustom()
    {
        var model = Model;
        customBoxesLeft = 0;
        foreach (var c in model.Cells) if (c != BoxColor.Space) customBoxesLeft++;
        customBonus = customBoxesLeft == 0 && model.Rules == ScoreRules.Standard ? Scoring.StandardClearBonus : 0;
        using (Engine.Prefs.Batch())
        {
            MarkNoBoard(CurrentRecord, save: true);
            RecordGame(score);
        }
        best = Math.Max(best, CustomBest());
        ShowStoredScore();
        Flow.GameOver();
        SpawnAudio(gameOver);
        CustomChanged?.Invoke();
        Root.CustomHud?.ShowOver();
    }

    /// <summary>"15 x 15 · 5 colours · Standard rules", in the player's language.</summary>
    public string CustomLine(CustomSetup s) => F("{0} x {1}, {2} colours, {3}", NumberText.Of(s.Width), NumberText.Of(s.Height),
        NumberText.Of(s.Colours), s.Rules == ScoreRules.Standard ? T("standard rules") : T("Boxfall rules"));
}
