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
    readonly List<Location> _hinted = new();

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
    /// Asks for the group the solver recommends: its search runs on a worker within the hint's
    /// budget, and the ring goes on the first group of the best line it found. Returns false when no
    /// hint can be given now; true when one is shown or on its way (see <see cref="HintPending"/>).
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
        if (_solverHint.Pending) return true;
        _solverHint.Start(Model, Root.HintBudget);
        _hintWait = StartBoardWork(AwaitHint());
        return true;
    }

    /// <summary>The hint's search is under way.</summary>
    public bool HintPending => _solverHint.Pending;

    /// <summary>Waits for the hint's worker (tests step the frames themselves; the ring comes at the next frame).</summary>
    public void WaitForHint() => _solverHint.Wait();

    readonly SolverHint _solverHint = new();
    Sequence? _hintWait;

    /// <summary>Looks for the worker's answer every frame; a frame that waits keeps the window drawing.</summary>
    System.Collections.IEnumerator AwaitHint()
    {
        try
        {
            while (true)
            {
                if (_solverHint.TryTake(out int x, out int y, out bool found))
                {
                    if (found && CanHint) RingHint(x, y);
                    yield break;
                }
                if (!_solverHint.Pending) yield break;
                yield return null;
            }
        }
        finally
        {
            _hintWait = null;
        }
    }

    void RingHint(int x, int y)
    {
        Model.GroupAt(x, y, _hinted);
        if (_hinted.Count < 2) { _hinted.Clear(); return; }
        if (gameMode == GameMode.Casual) hintsLeft--;
        hintView?.Show(_hinted, F("Hint +{0}", NumberText.Of(HintPoints(_hinted.Count))));
        ShowHintCount();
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

    /// <summary>The hint is about the board as it was: any move, booster or new board takes it away.</summary>
    public void HideHint()
    {
        _solverHint.Cancel();
        _hintWait?.Stop();
        _hintWait = null;
        _hinted.Clear();
        hintView?.Clear();
    }
}
