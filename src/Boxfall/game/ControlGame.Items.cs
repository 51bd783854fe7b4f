using Boxfall.Platform;

namespace Boxfall;

public sealed partial class ControlGame
{
    static readonly Rgba UndoOn = new(1, 1, 1, 1);
    static readonly Rgba UndoOff = new(0.28f, 0.28f, 0.28f, 1);

    /// <summary>The board, its stones, the gift and the score before a move, kept for one Undo.</summary>
    void KeepForUndo(Location? gift)
    {
        if (BoxMatrix == null) return;
        _ = Model;
        Session.SaveUndo(gift ?? Location.None);
    }

    public void EnableUndo()
    {
        if (undoItem == null) return;
        undoItem.Interactable = true;
        var pic = undoItem.Node.Get<Picture>();
        if (pic != null) pic.Color = UndoOn;
    }

    public void DisableUndo()
    {
        if (undoItem == null) return;
        undoItem.Interactable = false;
        var pic = undoItem.Node.Get<Picture>();
        if (pic != null) pic.Color = UndoOff;
    }

    readonly BoosterOutcome _booster = new();

    /// <summary>
    /// Carries out the armed booster: the session applies its rule and pays for it, then the
    /// scene shows what it did; the stock, the board, the gift and the score it changes are one write.
    /// </summary>
    public void OnUseItem()
    {
        var items = Root.Items;
        var c = Root.Casual;
        if (items == null || c == null || BoxMatrix == null) return;
        var kind = Boosters.Of(items._item);
        // A Switch stays armed until its second, neighbouring cell is picked.
        if (BreakField.Count < kind.Picks) return;
        HideHint();
        var model = Model;
        model.Gift = c.giftBox;
        var outcome = _booster;
        // The board goes back a move: the work of the move undone (its labels, a blink) ends with it.
        if (kind.Show == BoosterShow.Restore) { if (!Session.CanUndo) return; NewBoard(); }
        if (!Session.UseBooster(kind.Id, BreakField, outcome)) return;
        if (kind.Show == BoosterShow.Break)
        {
            // Paid now, stored with the board the break settles into: a kill between the two
            // must not take the booster and keep the box.
            _breakBoosterPaid = true;
            StartBoardWork(DespawnBox());
        }
        else
        {
            using var batch = Engine.Prefs.Batch();
            c.SaveStock(kind.Id);
            c.giftBox = outcome.Gift;
            ShowBooster(outcome, c);
            c.SetGiftBox();
            UpdateMap();
            if (kind.Show == BoosterShow.Restore) SetScore();
        }
        Root.CasualHud?.UpdateItem();
        items.Disarm();
        // A board left without a move by a booster gets its verdict like any other.
        if (kind.Show != BoosterShow.Break && CheckLost()) OnLost();
    }

    /// <summary>The scene's side of a booster the session has carried out.</summary>
    void ShowBooster(BoosterOutcome outcome, CasualGameManager c)
    {
        switch (outcome.Show)
        {
            case BoosterShow.Slide:
            {
                StopVerdict();
                EnableUndo();
                var a = outcome.Cells[0];
                var b = outcome.Cells[1];
                var pa = PieceAt(a.x, a.y);
                var pb = PieceAt(b.x, b.y);
                // No gift while the pieces slide: each slide would carry it in turn, the second
                // one back; the model has already put it where it belongs.
                c.giftBox = Location.None;
                if (pa != null) { pa.nextCell = b; pa.Move(); }
                if (pb != null) { pb.nextCell = a; pb.Move(); }
                c.giftBox = outcome.Gift;
                LogMove(ReplayAction.Switch, a, b);
                break;
            }
            case BoosterShow.Recolour:
                StopVerdict();
                EnableUndo();
                BreakField.Clear();
                BreakField.Add(outcome.Cells[0]);
                LogMove(ReplayAction.Change, outcome.Cells[0]);
                Display();
                break;
            case BoosterShow.Restore:
                DisableUndo();
                UnlogMove();
                Display();
                break;
        }
    }

    /// <summary>A Break booster was spent on the break under way; its stock is stored when the break settles.</summary>
    bool _breakBoosterPaid;

    /// <summary>Stores the Break booster's stock, if the break under way was paid with one.</summary>
    void StoreBreakBooster()
    {
        if (!_breakBoosterPaid) return;
        _breakBoosterPaid = false;
        Root.Casual?.SaveStock(Item.Break);
    }

    /// <summary>Stops the end-of-board blink: the board it judged has just changed.</summary>
    void StopVerdict()
    {
        if (verdict == null) return;
        verdict.Stop();
        verdict = null;
        Flow.EndJudging();
    }
}
