using Boxfall.Platform;

namespace Boxfall;

public sealed partial class ControlGame
{
    public const int HintsPerLevel = GameSession.HintsPerLevel;

    public int hintsLeft { get => Session.HintsLeft; set => Session.HintsLeft = value; }
    /// <summary>Where the hint shows: a highlight like the hover's, of its own.</summary>
    public GroupHighlight hintView = null!;
    /// <summary>The Casual allowance left, on the hint button; hidden where hints are free.</summary>
    public TextLabel hintCount = null!;
    readonly HintSearch _hint = new();
    readonly List<Location> _hinted = new();
    BoardModel? _hintBoard;

    /// <summary>Whether a hint can be asked for now: a board at rest, nothing paused, armed or pending.</summary>
    public bool CanHint
    {
        get
        {
            // The flow answers for the board's phase, an overlay, an armed booster and a level done.
            if (BoxMatrix == null || !Flow.Takes(GameInput.Hint)) return false;
            // The ring already up is the same advice again: it costs nothing, allowance or not.
            return gameMode != GameMode.Casual || hintsLeft > 0 || _hinted.Count > 0;
        }
    }

    /// <summary>
    /// Shows the group the search recommends. Returns false (and shows nothing) when no hint can be
    /// given now; the cells shown are in <see cref="HintedCells"/>.
    /// </summary>
    public bool ShowHint()
    {
        if (!CanHint) return false;
        if (_hinted.Count > 0)
        {
            // Nothing changed since the last hint (any change takes the ring away): show it again, free.
            hintView?.Show(_hinted, "Hint +" + NumberText.Of(HintPoints(_hinted.Count)));
            return true;
        }
        var board = HintBoard();
        var goal = HintGoal.For(gameMode, score, target);
        if (!_hint.Find(board, goal, out int x, out int y)) return false;
        Model.GroupAt(x, y, _hinted);
        if (gameMode == GameMode.Casual) hintsLeft--;
        hintView?.Show(_hinted, F("Hint +{0}", NumberText.Of(HintPoints(_hinted.Count))));
        ShowHintCount();
        return true;
    }

    public IReadOnlyList<Location> HintedCells => _hinted;

    int HintPoints(int boxes) => BoardModel.GroupPoints(Model.Rules, boxes);

    /// <summary>A new Casual level brings a fresh allowance.</summary>
    void NewHintAllowance()
    {
        hintsLeft = HintsPerLevel;
        ShowHintCount();
    }

    void ShowHintCount()
    {
        if (hintCount == null) return;
        var badge = hintCount.Node.Parent;
        if (badge == null) return;
        if (gameMode != GameMode.Casual) { badge.Hide(); return; }
        hintCount.Text = NumberText.Of(hintsLeft);
        badge.Show();
    }

    /// <summary>The board in play as the search sees it: grid, stone values, gift and score.</summary>
    BoardModel HintBoard()
    {
        var model = Model;
        if (_hintBoard == null || _hintBoard.Rows != rows || _hintBoard.Cols != cols || _hintBoard.Mode != gameMode || _hintBoard.Rules != model.Rules)
            _hintBoard = new BoardModel(new BoxColor[rows, cols], gameMode) { Rules = model.Rules };
        var b = _hintBoard;
        // The game's own model holds the grid and the stones' countdowns; nothing is read off a piece.
        b.CopyFrom(model);
        b.Gift = gameMode == GameMode.Casual ? Root.Casual?.giftBox ?? Location.None : Location.None;
        b.Score = score;
        b.StonesHitTotal = b.StonesCrumbledTotal = 0;
        return b;
    }

    /// <summary>The hint is about the board as it was: any move, booster or new board takes it away.</summary>
    public void HideHint()
    {
        _hinted.Clear();
        hintView?.Clear();
    }
}
