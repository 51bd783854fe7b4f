using System.Collections;
using Boxfall.Platform;
using Observer;

namespace Boxfall;

public sealed partial class ControlGame
{
    static readonly WaitSeconds BoxGap = Wait.Seconds(0.07f);
    static readonly WaitSeconds BreakTail = Wait.Seconds(0.7f);
    // With less motion the group goes almost at once and the board settles sooner.
    static readonly WaitSeconds CalmBoxGap = Wait.Seconds(0.015f), CalmBreakTail = Wait.Seconds(0.25f);

    readonly MoveOutcome _break = new();

    /// <summary>
    /// Breaks the group in BreakField (its first cell is the one tapped; a lone cell is the Break
    /// booster's). The board model takes the group off at once, with the stones it counts down, the
    /// gift and every box's points; this shows it box by box, then settles the board. The group's
    /// points are credited the moment the last box has left and saved with the board in one batch;
    /// the flying labels only show them arriving.
    /// </summary>
    public IEnumerator DespawnBox()
    {
        // A booster that breaks during the end-of-board blink makes the old verdict moot.
        StopVerdict();
        HideHint();
        var casual = gameMode == GameMode.Casual ? Root.Casual : null;
        // Custom keeps every move for undo and redo; a tap on a group is a move.
        if (gameMode == GameMode.Custom && BreakField.Count >= 2) Session.History.Keep(Model, score);
        KeepForUndo(casual?.giftBox);
        if (BreakField.Count == 0) { StoreBreakBooster(); yield break; }
        var tap = BreakField[0];
        var colour = BoxMatrix[tap.x, tap.y];
        var model = Model;
        model.Gift = casual?.giftBox ?? Location.None;
        var outcome = _break;
        outcome.Clear();
        if (model.Break(tap.x, tap.y, outcome, lone: BreakField.Count == 1) < 0) { StoreBreakBooster(); yield break; }
        // Whatever the scene shows from here on, the rules have been applied once, by the model.
        BreakField.Clear();
        BreakField.AddRange(outcome.Removed);
        // The gift's place is stored with the settled board, not now: a kill in between would
        // keep the old board and lose the gift.
        bool hasBox = outcome.GiftBroken && casual != null;
        if (hasBox) casual!.giftBox = new Location(-1, -1);
        Flow.StartBreak();
        int shown = 0;
        bool settled = false;
        Root.Ingame?.ShowComboEffect();
        ShowStonesHit(outcome);
        try
        {
            for (int i = 0; i < outcome.Removed.Count; i++)
            {
                var cell = outcome.Removed[i];
                var kids = Root.BoxPool.Holder.Children;
                for (int j = 0; j < kids.Count; j++)
                {
                    var node = kids[j];
                    if (!node.ActiveSelf) continue;
                    var piece = node.Get<MoveBox>();
                    // A box still sliding in (a refill, a fall) is the piece headed for the cell.
                    if (piece == null || (piece.nextCell ?? piece.cell) != cell) continue;
                    var pos = node.Position;
                    SpawnEffect(pos, colour);
                    SpawnAudio(breaker);
                    Root.BoxPool.Despawn(node);
                    int boxPoints = outcome.BoxPoints[i];
                    SpawnScoreLabel(pos, boxPoints);
                    shown = CoinMath.Add(shown, boxPoints);
                    uncreditedPoints = shown;
                    yield return Root.ReducedMotion ? CalmBoxGap : BoxGap;
                }
            }

            settled = true;
            SettleBreak(outcome, casual, hasBox, animate: true);
        }
        finally
        {
            // Cut short (Home, Replay, the window closed), the break still happens: the tap was taken.
            if (!settled) SettleBreak(outcome, casual, hasBox, animate: false);
            Flow.EndBreak();
        }
        yield return Root.ReducedMotion ? CalmBreakTail : BreakTail;
        if (hasBox) Root.CasualHud?.OpenGift();
        EnableUndo();
        if (gameMode == GameMode.Custom) CustomChanged?.Invoke();
    }

    /// <summary>
    /// The board after a break falls and closes up (or is refilled), and everything it changed is
    /// stored in one batch: the board, the gift, the stones, the points and the statistics. A break
    /// cut short settles at once, without slides; whether that board has a move left is judged when
    /// it is next shown.
    /// </summary>
    void SettleBreak(MoveOutcome outcome, CasualGameManager? casual, bool hasBox, bool animate)
    {
        using (Engine.Prefs.Batch())
        {
            UpdateBoxMatrix(animate);
            if (animate) MoveBox?.Invoke();
            else FollowPieces(casual);
            // Cut short, the chest did not open: the next showing of this board offers it.
            if (hasBox) OweGift(casual);
            StoreBreakBooster();
            CreditScore(outcome.Points);
            CountBreak(outcome.Removed.Count);
            UpdateMap();
            if (outcome.Removed.Count > 0) LogMove(outcome.Removed.Count == 1 ? ReplayAction.Lone : ReplayAction.Break, outcome.Removed[0]);
            // The end of the game writes in the same batch: a board without a move is never
            // stored on its own.
            if (animate && CheckLost()) this.PostEvent(EventID.OnLost);
        }
        if (!animate) ShowStoredScore();
    }

    /// <summary>The stones the break counted down show their new value; those at 0 leave the board.</summary>
    void ShowStonesHit(MoveOutcome outcome)
    {
        if (outcome.StonesHit.Count == 0) return;
        var pieces = PiecesByCell();
        var stones = Model.Stones;
        for (int i = 0; i < outcome.StonesHit.Count; i++)
        {
            var at = outcome.StonesHit[i];
            var stone = pieces[at.x * cols + at.y]?.Node.Get<ControlStoneBox>();
            if (stone == null) continue;
            if (stones[at.x, at.y] > 0) { stone.SetValue(stones[at.x, at.y]); continue; }
            Root.BoxPool.Despawn(stone.Node);
            // Clean for its next use.
            stone.SetValue(1);
        }
    }

    /// <summary>The broken gift box leaves the board and its chest is owed, in the board's batch.</summary>
    void OweGift(CasualGameManager? casual)
    {
        if (gameMode != GameMode.Casual || casual == null) return;
        casual.giftBox = Location.None;
        casual.SetGiftBox();
        casual.SetGiftOwed(true);
    }

    /// <summary>
    /// Without their slides, pieces take their new cells at once, and the gift goes with its piece,
    /// so the stored gift and stone values match the settled grid.
    /// </summary>
    void FollowPieces(CasualGameManager? casual)
    {
        var kids = Root.BoxPool.Holder.Children;
        var gift = gameMode == GameMode.Casual && casual != null ? casual.giftBox : null;
        Location? giftTo = null;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!kids[i].ActiveSelf) continue;
            var p = kids[i].Require<MoveBox>();
            if (p.nextCell == null) continue;
            if (gift != null && p.cell == gift) giftTo = p.nextCell;
            p.cell = p.nextCell;
        }
        if (casual != null && giftTo != null && giftTo != gift)
        {
            casual.giftBox = giftTo;
            casual.SetGiftBox();
        }
    }

    /// <summary>Gravity, then close-up (Casual, Survival) or refill (Classic).</summary>
    public void UpdateBoxMatrix() => UpdateBoxMatrix(animate: true);

    readonly List<BoxMove> _moves = new();
    int[] _moveFrom = Array.Empty<int>();
    Location[] _moveTo = Array.Empty<Location>();

    void UpdateBoxMatrix(bool animate)
    {
        var model = Model;
        _moves.Clear();
        model.Settle(_moves);
        RetargetPieces(_moves);
        if (gameMode != GameMode.Classic) return;
        if (daily) SeedDailyRefill();
        for (int y = 0; y < cols; y++)
        {
            if (!model.ColumnEmpty(y)) continue;
            if (animate) StartSequence(SpawnNewBox(y));
            else RefillColumn(y);
        }
    }

    /// <summary>
    /// The pieces follow the settled grid: a piece headed for a cell whose box moved is now headed
    /// for where that box went. All moves apply at once, so a piece never follows two of them.
    /// </summary>
    void RetargetPieces(List<BoxMove> moves)
    {
        if (moves.Count == 0) return;
        int cells = rows * cols;
        if (_moveFrom.Length < cells) { _moveFrom = new int[cells]; _moveTo = new Location[cells]; }
        Array.Clear(_moveFrom, 0, cells);
        for (int i = 0; i < moves.Count; i++) _moveFrom[moves[i].FromX * cols + moves[i].FromY] = i + 1;
        Array.Clear(_moveTo, 0, cells);
        var kids = Root.BoxPool.Holder.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var n = kids[i];
            if (!n.ActiveSelf) continue;
            var p = n.Require<MoveBox>();
            var at = p.nextCell;
            if (at == null || !InGrid(at)) continue;
            int k = _moveFrom[at.x * cols + at.y] - 1;
            if (k < 0) continue;
            var m = moves[k];
            p.nextCell = _moveTo[k] ??= new Location(m.ToX, m.ToY);
        }
    }

    /// <summary>Fills a column from its lowest empty cell with new boxes that slide in from above.</summary>
    public IEnumerator SpawnNewBox(int column)
    {
        int r = RefillColumn(column);
        var boxLst = new List<MoveBox>();
        for (int row = r; row < size; row++)
        {
            var c = BoxMatrix[row, column];
            var piece = SpawnPiece(c, size + 11, column);
            piece.ShowGift(false);
            piece.canMove = false;
            piece.cell = new Location(size + 11, column);
            piece.nextCell = new Location(row, column);
            boxLst.Add(piece);
        }
        UpdateMap();
        for (int j = 0; j < boxLst.Count; j++)
        {
            boxLst[j].canMove = true;
            StartSequence(boxLst[j].WaitForMove());
            yield return ColumnGap;
        }
        yield return null;
    }

    /// <summary>New colours from the column's lowest empty cell up; returns that row.</summary>
    int RefillColumn(int column) => Model.RefillColumn(column, RefillRandom);

    /// <summary>Releases the pieces of a column one by one, 0.11 s apart.</summary>
    public IEnumerator MoveColumn(List<MoveBox> l)
    {
        ArgumentNullException.ThrowIfNull(l);
        var gap = EntryGap(FastPlay ? FastRowGap : ColumnGap, rows);
        for (int i = 0; i < l.Count; i++)
        {
            l[i].canMove = true;
            StartSequence(l[i].WaitForMove());
            yield return gap;
        }
    }
}
