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

    /// <summary>Carries out the armed booster.</summary>
    public void OnUseItem()
    {
        var items = Root.Items;
        var c = Root.Casual;
        if (items == null || c == null) return;
        HideHint();
        if (items._item == Item.Break)
        {
            // Paid now, stored with the board the break settles into: a kill between the two
            // must not take the booster and keep the box.
            c.item3--;
            _breakBoosterPaid = true;
            StartBoardWork(DespawnBox());
        }
        else
        {
            // The stock, the board, the gift and the score a booster changes are one write.
            using var batch = Engine.Prefs.Batch();
            switch (items._item)
            {
                case Item.Switch:
                    // Stays armed until a second, neighbouring cell is tapped.
                    if (!SwitchBoxes(c)) return;
                    break;
                case Item.Change1:
                    ChangeToBestColour(c);
                    break;
                case Item.Undo:
                    UndoLastMove(c);
                    break;
            }
        }
        Root.CasualHud?.UpdateItem();
        items.Disarm();
        // A board left without a move by a booster gets its verdict like any other.
        if (items._item != Item.Break && BoxMatrix != null && CheckLost()) OnLost();
    }

    /// <summary>A Break booster was spent on the break under way; its stock is stored when the break settles.</summary>
    bool _breakBoosterPaid;

    /// <summary>Stores the Break booster's stock, if the break under way was paid with one.</summary>
    void StoreBreakBooster()
    {
        if (!_breakBoosterPaid) return;
        _breakBoosterPaid = false;
        Root.Casual?.SetItem3();
    }

    /// <summary>Stops the end-of-board blink: the board it judged has just changed.</summary>
    void StopVerdict()
    {
        if (verdict == null) return;
        verdict.Stop();
        verdict = null;
        Flow.EndJudging();
    }

    /// <summary>Full snapshot before a booster, so Undo puts back this exact board, score and gift.</summary>
    void TakeSnapshot(CasualGameManager c)
    {
        KeepForUndo(c.giftBox);
    }

    bool SwitchBoxes(CasualGameManager c)
    {
        if (c.item1 <= 0 || BreakField.Count != 2) return false;
        c.item1--;
        c.SetItem1();
        StopVerdict();
        TakeSnapshot(c);
        EnableUndo();
        var a = BreakField[0];
        var b = BreakField[1];
        var pa = PieceAt(a.x, a.y);
        var pb = PieceAt(b.x, b.y);
        // The gift goes with its piece. Decided here, because each slide would carry it in turn
        // and the second one would carry it back.
        var gift = c.giftBox;
        var giftTo = gift == a ? b : gift == b ? a : gift;
        c.giftBox = Location.None;
        if (pa != null) { pa.nextCell = b; pa.Move(); }
        if (pb != null) { pb.nextCell = a; pb.Move(); }
        c.giftBox = giftTo;
        c.SetGiftBox();
        Model.Switch(a, b);
        UpdateMap();
        LogMove(ReplayAction.Switch, a, b);
        return true;
    }

    void ChangeToBestColour(CasualGameManager c)
    {
        if (c.item2 <= 0 || BreakField.Count == 0) return;
        StopVerdict();
        TakeSnapshot(c);
        EnableUndo();
        c.item2--;
        c.SetItem2();
        var cell = BreakField[0];
        BreakField.Clear();
        Model.ChangeToBest(cell, BreakField);
        BreakField.Add(cell);
        UpdateMap();
        LogMove(ReplayAction.Change, cell);
        Display();
    }

    void UndoLastMove(CasualGameManager c)
    {
        if (c.item4 <= 0) return;
        // The board goes back a move: the work of the move undone (its labels, a blink) ends with it.
        NewBoard();
        c.item4--;
        c.SetItem4();
        DisableUndo();
        c.giftBox = Session.RestoreUndo() ?? Location.None;
        using (Engine.Prefs.Batch())
        {
            UpdateMap();
            SetScore();
            c.SetGiftBox();
            UnlogMove();
        }
        Display();
    }
}
