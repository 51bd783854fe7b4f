using System.Numerics;
using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

/// <summary>Hands out 0, 1, ..., 99 in turn: 100 draws cover every value once.</summary>
sealed class CycleRandom : IRandom
{
    int _next;
    public int Range(int a, int b) { int v = a + _next % (b - a); _next++; return v; }
}

public class ItemsTests
{
    static HeadlessGame Casual(Func<int, int, BoxColor>? board = null)
    {
        var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        Boards.Set(g, board ?? Boards.NoMove);
        return g;
    }

    static CasualGameManager Rec(HeadlessGame g) => g.Root.Casual;
    static ControlItem Items(HeadlessGame g) => g.Root.Items;

    static MoveBox GiftPiece(HeadlessGame g) => g.Pieces().Single(p => p.gift.ActiveSelf);

    [Fact]
    public void SwitchWaitsForANeighbourThenSwapsTheTwoBoxes()
    {
        using var g = Casual();
        Items(g).UseItem((int)Item.Switch);
        Assert.True(Items(g).isUseItem);
        var effect = g.Root.EffectPool.Holder.Children.Single(n => n.ActiveSelf);
        Assert.Equal(new Vector3(0.35f, 3.57f, 0), effect.Position);

        g.TapCell(2, 2);
        g.TapCell(5, 5); // not a neighbour: the first choice stays
        Assert.True(Items(g).isUseItem);
        Assert.Equal(new[] { new Location(2, 2) }, g.Game.BreakField);
        Assert.Equal(1, Rec(g).ReadStock(Item.Switch));

        var a = g.Game.BoxMatrix[2, 2];
        var b = g.Game.BoxMatrix[2, 3];
        g.TapCell(2, 3);
        g.Run(1);

        Assert.False(Items(g).isUseItem);
        Assert.Equal(0, Rec(g).ReadStock(Item.Switch));
        Assert.Equal("0", g.Root.CasualHud.StockLabel(Item.Switch).Text);
        Assert.Equal(b, g.Game.BoxMatrix[2, 2]);
        Assert.Equal(a, g.Game.BoxMatrix[2, 3]);
        var saved = Rec(g).GetMap();
        Assert.Equal(b, saved[2][2]);
        Assert.Equal(a, saved[2][3]);
        Assert.Equal(b, Boards.ColourOf(g, g.Game.PieceAt(2, 2)!));
        Assert.Equal(a, Boards.ColourOf(g, g.Game.PieceAt(2, 3)!));
        Assert.True((g.Game.PieceAt(2, 3)!.Node.Position - g.Game.CellPosition(2, 3)).Length() < 1e-4f);
        Assert.True(g.Game.undoItem.Interactable);
    }

    /// <summary>After picking (4,4): only an orthogonal neighbour swaps; the same cell lets the pick go.</summary>
    [Theory]
    [InlineData(4, 5, "swap")]
    [InlineData(4, 3, "swap")]
    [InlineData(5, 4, "swap")]
    [InlineData(3, 4, "swap")]
    [InlineData(4, 4, "let go")]
    [InlineData(4, 6, "keep")] // two away along the row
    [InlineData(6, 4, "keep")] // two away up the column
    [InlineData(2, 4, "keep")]
    [InlineData(5, 5, "keep")] // diagonal
    [InlineData(3, 5, "keep")]
    public void SwitchSwapsOnlyWithAnOrthogonalNeighbour(int x, int y, string outcome)
    {
        using var g = Casual();
        var before = (BoxColor[,])g.Game.BoxMatrix.Clone();
        Items(g).UseItem((int)Item.Switch);
        g.TapCell(4, 4);
        g.TapCell(x, y);
        g.Run(1);

        var swapped = (BoxColor[,])before.Clone();
        (swapped[4, 4], swapped[x, y]) = (before[x, y], before[4, 4]);
        Assert.Equal(outcome == "swap" ? swapped : before, g.Game.BoxMatrix);
        Assert.Equal(outcome == "swap" ? 0 : 1, Rec(g).ReadStock(Item.Switch));
        Assert.Equal(outcome != "swap", Items(g).isUseItem);
        if (outcome == "keep") Assert.Equal(new[] { new Location(4, 4) }, g.Game.BreakField);
        if (outcome == "let go") Assert.Empty(g.Game.BreakField);
        // The picked box stands out until it is let go or swapped.
        Assert.Equal(outcome == "keep", g.Game.PieceAt(4, 4)!.Node.LocalScale.X > g.Game.PieceScale.X * 1.01f);
    }

    [Theory]
    [InlineData(2, 2, 2, 3, 2, 3)] // gift on the first cell
    [InlineData(2, 3, 2, 2, 2, 3)] // gift on the second cell
    [InlineData(2, 2, 2, 1, 2, 1)]
    [InlineData(7, 7, 2, 3, 7, 7)] // gift elsewhere stays
    public void SwitchCarriesTheGiftWithItsBox(int fx, int fy, int sx, int sy, int gx, int gy)
    {
        using var g = Casual();
        Rec(g).giftBox = new Location(2, 2); Rec(g).SetGiftBox();
        if (fx == 7) { Rec(g).giftBox = new Location(7, 7); Rec(g).SetGiftBox(); }
        g.Game.Display();
        var giftColour = Boards.ColourOf(g, GiftPiece(g));

        Items(g).UseItem((int)Item.Switch);
        g.TapCell(fx, fy);
        g.TapCell(sx, sy);
        Assert.Equal(new Location(gx, gy), Rec(g).giftBox);
        g.Run(1);

        Assert.Equal(new Location(gx, gy), Rec(g).GetGiftBox());
        var piece = GiftPiece(g);
        Assert.Equal(new Location(gx, gy), piece.cell);
        Assert.Equal(giftColour, Boards.ColourOf(g, piece));
        Assert.Equal(giftColour, g.Game.BoxMatrix[gx, gy]);
    }

    /// <summary>The box on (5,5) and what stands above, below, left and right of it (Space: nothing).</summary>
    [Theory]
    [InlineData(BoxColor.Blue, BoxColor.Red, BoxColor.Red, BoxColor.Green, BoxColor.Space, BoxColor.Red)]
    [InlineData(BoxColor.Yellow, BoxColor.Space, BoxColor.Space, BoxColor.Space, BoxColor.Space, BoxColor.Blue)]
    [InlineData(BoxColor.Red, BoxColor.Red, BoxColor.Red, BoxColor.Space, BoxColor.Space, BoxColor.Red)]
    [InlineData(BoxColor.Blue, BoxColor.Red, BoxColor.Green, BoxColor.Space, BoxColor.Space, BoxColor.Green)] // tie: lower colour
    public void Change1TakesTheColourOfTheLargestGroup(BoxColor own, BoxColor up, BoxColor down, BoxColor left, BoxColor right, BoxColor want)
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        Boards.Sparse(g, (5, 5, own), (6, 5, up), (4, 5, down), (5, 4, left), (5, 6, right));

        Items(g).UseItem((int)Item.Change1);
        Assert.Equal(new Vector3(1.19f, 3.64f, 0), g.Root.EffectPool.Holder.Children.Single(n => n.ActiveSelf).Position);
        g.TapCell(5, 5);

        Assert.False(Items(g).isUseItem);
        Assert.Equal(0, Rec(g).ReadStock(Item.Change1));
        Assert.Equal(want, g.Game.BoxMatrix[5, 5]);
        Assert.Equal(want, Rec(g).GetMap()[5][5]);
        Assert.Equal(want, Boards.ColourOf(g, g.Game.PieceAt(5, 5)!));
        Assert.Equal(new[] { new Location(5, 5) }, g.Game.BreakField);
        Assert.True(g.Game.undoItem.Interactable);
    }

    [Fact]
    public void BreakTakesOneBoxForFivePoints()
    {
        using var g = Casual();
        Items(g).UseItem((int)Item.Break);
        Assert.Equal(new Vector3(2.04f, 3.57f, 0), g.Root.EffectPool.Holder.Children.Single(n => n.ActiveSelf).Position);
        g.TapCell(3, 3);
        g.Run(3);

        Assert.Equal(0, Rec(g).ReadStock(Item.Break));
        Assert.Equal(5, g.Game.score);
        Assert.Equal(99, g.Pieces().Count());
        int spaces = 0;
        foreach (var c in g.Game.BoxMatrix) if (c == BoxColor.Space) spaces++;
        Assert.Equal(1, spaces);
        Assert.Equal(BoxColor.Space, g.Game.BoxMatrix[9, 3]);
    }

    /// <summary>Two pairs: breaking the lower one still leaves the upper one to play.</summary>
    static BoxColor TwoPairs(int x, int y) =>
        x == 9 && y <= 1 ? BoxColor.Purple : x == 0 && y >= 8 ? BoxColor.Blue : Boards.NoMove(x, y);

    [Fact]
    public void UndoPutsBackBoardScoreAndGiftOfBeforeTheBreak()
    {
        using var g = Casual(TwoPairs);
        Rec(g).giftBox = new Location(5, 9); Rec(g).SetGiftBox();
        g.Game.Display();
        g.Game.score = 100; g.Game.SetScore();
        var before = (BoxColor[,])g.Game.BoxMatrix.Clone();

        g.TapCell(0, 8);
        g.Run(2);
        Assert.Equal(120, g.Game.score);
        Assert.Equal(new Location(4, 9), Rec(g).GetGiftBox());
        Assert.True(g.Game.undoItem.Interactable);

        Items(g).UseItem((int)Item.Undo);

        Assert.Equal(before, g.Game.BoxMatrix);
        Assert.Equal(BoxColor.Blue, Rec(g).GetMap()[0][8]);
        Assert.Equal(100, g.Game.score);
        Assert.Equal(100, Rec(g).GetScore());
        Assert.Equal(new Location(5, 9), Rec(g).GetGiftBox());
        Assert.Equal(new Location(5, 9), GiftPiece(g).cell);
        Assert.Equal(100, g.Pieces().Count());
        Assert.Equal(0, Rec(g).ReadStock(Item.Undo));
        Assert.False(g.Game.undoItem.Interactable);
        Assert.Equal(0.28f, g.Game.undoItem.Node.Require<Picture>().Color.R, 3);
        Assert.DoesNotContain(g.Root.EffectPool.Holder.Children, n => n.ActiveSelf && n.Template == Items(g).itemEffect);
    }

    [Fact]
    public void UndoAfterASwitchPutsBackTheBoardBeforeTheSwitchWithItsScore()
    {
        using var g = Casual(TwoPairs);
        g.TapCell(0, 8);
        g.Run(2);
        var afterBreak = (BoxColor[,])g.Game.BoxMatrix.Clone();
        Assert.Equal(20, g.Game.score);

        Items(g).UseItem((int)Item.Switch);
        g.TapCell(4, 4);
        g.TapCell(4, 5);
        g.Run(1);
        Items(g).UseItem((int)Item.Undo);

        Assert.Equal(afterBreak, g.Game.BoxMatrix);
        Assert.Equal(20, g.Game.score);
    }

    [Fact]
    public void GreyedUndoIgnoresItsKeys()
    {
        using var g = Casual();
        var before = (BoxColor[,])g.Game.BoxMatrix.Clone();
        Assert.False(g.Game.undoItem.Interactable);
        g.Key(Key.U);
        g.Key(Key.D1); // the leftmost booster key is Undo
        Assert.Equal(before, g.Game.BoxMatrix);
        Assert.Equal(1, Rec(g).ReadStock(Item.Undo));
    }

    [Theory]
    [InlineData(Item.Switch)]
    [InlineData(Item.Change1)]
    [InlineData(Item.Break)]
    [InlineData(Item.Undo)]
    public void BoosterPressedDuringABreakLetsTheBreakFinish(Item item)
    {
        using var g = Casual(TwoPairs);
        g.Game.EnableUndo();
        g.TapCell(0, 8);
        Assert.False(g.Game.canClick);
        Items(g).UseItem((int)item);
        Assert.False(Items(g).isUseItem);
        g.Run(2);

        Assert.True(g.Game.canClick);
        Assert.Equal(20, g.Game.score);
        Assert.Equal(BoxColor.Space, g.Game.BoxMatrix[9, 8]);
        Assert.Equal(BoxColor.Space, g.Game.BoxMatrix[9, 9]);
        Assert.Equal(98, g.Pieces().Count());
        Assert.Equal(1, g.Root.Items.Stock(item));
    }

    [Theory]
    [InlineData(Item.Switch)]
    [InlineData(Item.Change1)]
    [InlineData(Item.Break)]
    public void EmptyStockWithoutAVideoNeverOffersTheTip(Item item)
    {
        using var g = Casual();
        foreach (var it in new[] { Item.Switch, Item.Change1, Item.Break }) Rec(g).SetStock(it, 0);
        for (int i = 0; i < 100; i++) Items(g).UseItem((int)item);
        Assert.False(Boards.Shown(g.Root.Ingame.tip));
        Assert.False(Items(g).isUseItem);
    }

    [Theory]
    [InlineData(Item.Switch, true, 70)]
    [InlineData(Item.Change1, true, 70)]
    [InlineData(Item.Break, true, 70)]
    [InlineData(Item.Undo, false, 70)]
    [InlineData(Item.Break, false, 0)]
    public void EmptyStockOffersTheTipIn70Of100Draws(Item item, bool videoReady, int offers)
    {
        using var g = Casual();
        g.E.Random = new CycleRandom();
        var tip = g.Root.Ingame.tip;
        int shown = 0;
        int logBefore = g.Log.Lines.Count;
        for (int i = 0; i < 100; i++)
        {
            Items(g).OfferOnEmpty(item, videoReady);
            if (Boards.Shown(tip)) { shown++; Assert.Equal((int)item, g.Root.Ingame.tipID); g.Root.Ingame.CloseTip(); }
        }
        Assert.Equal(offers, shown);
        // An offer is shown to the player, not printed on the terminal.
        Assert.Empty(g.Log.Lines.Skip(logBefore));
    }

    [Fact]
    public void EmptyUndoButtonOffersTheTipWithoutAVideo()
    {
        using var g = Casual();
        g.E.Random = new CycleRandom();
        Rec(g).SetStock(Item.Undo, 0);
        g.Game.EnableUndo();
        int shown = 0;
        for (int i = 0; i < 100; i++)
        {
            Items(g).UseItem((int)Item.Undo);
            if (Boards.Shown(g.Root.Ingame.tip)) { shown++; g.Root.Ingame.CloseTip(); }
        }
        Assert.Equal(70, shown);
        Assert.Equal(Boosters.Of(Item.Undo).Icon, g.Root.Ingame.tipReward.Sprite);
    }
}
