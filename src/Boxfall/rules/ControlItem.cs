using System.Numerics;
using Boxfall.Platform;

namespace Boxfall;

/// <summary>The booster buttons and the armed state.</summary>
public sealed class ControlItem : GameBehaviour
{
    /// <summary>A booster is armed: the flow sends the next tap here.</summary>
    public bool isUseItem { get => Root.Flow.Armed; set => Root.Flow.Armed = value; }
    public Item _item;
    public Template itemEffect = null!;
    /// <summary>The ring around the armed booster's button; it stays as long as the booster is armed.</summary>
    Node? _ring;
    /// <summary>The piece picked first for a Switch, shown enlarged until the second pick.</summary>
    MoveBox? _picked;

    public override void Awake()
    {
        if (Root.Items != null && Root.Items != this) { Node.Destroy(); return; }
        Root.Items = this;
    }

    /// <summary>Handler of the four booster buttons, by Item number.</summary>
    public void UseItem(int item)
    {
        var game = Root.Game;
        if (game == null || Root.Casual == null) return;
        var it = (Item)item;
        // The keys reach here even while the undo button is greyed; a greyed undo has nothing to restore.
        if (it == Item.Undo && game.undoItem != null && !game.undoItem.Interactable) return;
        // A break walks BreakField while it takes boxes off: emptying it or restoring the board
        // under it would leave a half-settled board and taps locked for good. A wobble changes
        // nothing, so it does not hold boosters back.
        if (game.isBreaking) return;
        // A second press of the armed booster puts it away.
        if (isUseItem && _item == it) { Disarm(); game.BreakField.Clear(); return; }
        Pick(null);
        game.BreakField.Clear();
        var kind = Boosters.Of(it);
        if (Stock(it) == 0)
        {
            OfferOnEmpty(it, kind.TipNeedsVideo && VideoReady());
            return;
        }
        // One that needs no cell acts at once, and puts away whatever was armed; the others wait,
        // armed, for the player's pick.
        if (kind.Picks == 0) Disarm();
        _item = it;
        if (kind.Picks > 0) isUseItem = true;
        SpawnItemEffect();
        if (kind.Picks == 0) game.OnUseItem();
    }

    /// <summary>
    /// A press on a booster without stock: 70 draws in 100 offer the tip, for Undo always, for the
    /// others only while a rewarded video is ready.
    /// </summary>
    public void OfferOnEmpty(Item item, bool videoReady)
    {
        int roll = Engine.Random.Range(0, 100);
        if (roll >= 70) return;
        if (Boosters.Of(item).TipNeedsVideo && !videoReady) return;
        Root.Ingame?.OpenTip((int)item);
    }

    bool VideoReady()
    {
        var ads = Root.Ads;
        return ads != null && ads.IsRewardVideoAvailable();
    }

    /// <summary>The stock counter of a booster.</summary>
    public int Stock(Item item) => Root.Casual == null ? 0 : Root.Session.Stock(item);

    /// <summary>Marks the armed booster's button; Undo shows nothing.</summary>
    public void SpawnItemEffect()
    {
        var pool = Root.EffectPool;
        pool?.DespawnAll();
        _ring = null;
        var kind = Boosters.Of(_item);
        if (kind.Picks == 0) return;
        if (Stock(_item) > 0 && itemEffect != null && pool != null) _ring = pool.Spawn(itemEffect, kind.RingAt, 0);
    }

    /// <summary>Nothing armed any more: the ring and the picked piece go back to normal.</summary>
    public void Disarm()
    {
        isUseItem = false;
        Pick(null);
        if (_ring != null && _ring.ActiveSelf) Root.EffectPool?.Despawn(_ring);
        _ring = null;
    }

    /// <summary>Shows which piece a Switch will move (null: none).</summary>
    public void Pick(MoveBox? piece)
    {
        if (_picked != null && _picked.Node.ActiveSelf) _picked.SetPicked(false);
        _picked = piece;
        piece?.SetPicked(true);
    }

    /// <summary>
    /// A tap while a booster is armed. For a Switch the first tap picks a box (shown enlarged), a
    /// tap on a neighbour swaps the two, a tap on the picked box lets it go and any other tap leaves
    /// the pick as it is; the other boosters act on the tapped box.
    /// </summary>
    public void TapWhileArmed(MoveBox piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var game = Root.Game;
        var cell = piece.cell;
        if (game.isBreaking || !game.InGrid(cell) || game.BoxMatrix[cell.x, cell.y] == BoxColor.Stone) return;
        var field = game.BreakField;
        // Two picks (a Switch): the second must be a neighbour of the first.
        if (Boosters.Of(_item).Picks == 2 && field.Count == 1)
        {
            var s = field[0];
            bool neighbour = (s.x == cell.x && Math.Abs(s.y - cell.y) == 1) || (s.y == cell.y && Math.Abs(s.x - cell.x) == 1);
            if (neighbour) { field.Add(cell); Pick(null); }
            else if (s == cell) { field.Clear(); Pick(null); }
        }
        else
        {
            field.Clear();
            field.Add(cell);
            if (Boosters.Of(_item).Picks == 2) Pick(piece);
        }
        Root.Bus.PostEvent(Observer.EventID.OnUseItem);
    }
}
