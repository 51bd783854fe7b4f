using Boxfall.Scene;
using Xunit;

namespace Boxfall.Tests;

/// <summary>The boosters' rules on the session alone: no scene, no store.</summary>
public class BoosterSessionTests
{
    // A 5 x 5 board, [row, column] with row 0 at the bottom; a stone at (0, 4).
    static GameSession Session(int stock = 1)
    {
        var cells = new BoxColor[5, 5];
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
                cells[x, y] = Boards.NoMove(x, y);
        cells[0, 4] = BoxColor.Stone;
        var s = new GameSession { Board = new BoardModel(cells, GameMode.Casual), Score = 40 };
        Array.Fill(s.Stocks, stock);
        return s;
    }

    static Location L(int x, int y) => new(x, y);

    public static TheoryData<Item, Location[]> Refused() => new()
    {
        { Item.Switch, new[] { L(0, 0) } },              // one pick of two
        { Item.Switch, new[] { L(0, 0), L(0, 4) } },     // a stone does not move
        { Item.Change1, Array.Empty<Location>() },
        { Item.Change1, new[] { L(7, 0) } },             // off the board
        { Item.Break, new[] { L(0, 0), L(0, 1) } },
        { Item.Undo, Array.Empty<Location>() },          // nothing to undo yet
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABoosterThatCannotActChangesNothingAndCostsNothing(Item id, Location[] picks)
    {
        var s = Session();
        var before = (BoxColor[,])s.Board!.Cells.Clone();
        Assert.False(s.UseBooster(id, picks, new BoosterOutcome()));
        Assert.Equal(before, s.Board.Cells);
        Assert.All(s.Stocks, v => Assert.Equal(1, v));
        Assert.Equal(40, s.Score);
    }

    [Theory]
    [InlineData(Item.Switch)]
    [InlineData(Item.Change1)]
    [InlineData(Item.Break)]
    public void NoStockNoUse(Item id)
    {
        var s = Session(stock: 0);
        var picks = Boosters.Of(id).Picks == 2 ? new[] { L(0, 0), L(0, 1) } : new[] { L(0, 0) };
        Assert.False(s.UseBooster(id, picks, new BoosterOutcome()));
    }

    [Fact]
    public void ASwitchCarriesTheGiftWithItsBoxPaysOneAndIsUndoneWithTheGiftPutBack()
    {
        var s = Session();
        var b = s.Board!;
        b.Gift = L(0, 0);
        var (a, c) = (b.Cells[0, 0], b.Cells[0, 1]);
        var outcome = new BoosterOutcome();

        Assert.True(s.UseBooster(Item.Switch, new[] { L(0, 0), L(0, 1) }, outcome));
        Assert.Equal((c, a), (b.Cells[0, 0], b.Cells[0, 1]));
        Assert.Equal((BoosterShow.Slide, L(0, 1)), (outcome.Show, outcome.Gift));
        Assert.Equal(0, s.Stock(Item.Switch));
        Assert.True(s.CanUndo);

        s.Score = 90;
        Assert.True(s.UseBooster(Item.Undo, Array.Empty<Location>(), outcome));
        Assert.Equal((a, c), (b.Cells[0, 0], b.Cells[0, 1]));
        Assert.Equal((BoosterShow.Restore, L(0, 0), 40), (outcome.Show, outcome.Gift, s.Score));
        Assert.Equal(0, s.Stock(Item.Undo));
        // One move back, not two: the snapshot is spent.
        Assert.False(s.CanUndo);
    }

    [Fact]
    public void AChangeGivesTheColourOfTheLargestGroupAndSaysWhichAndABreakIsOnlyPaid()
    {
        var s = Session();
        var b = s.Board!;
        var outcome = new BoosterOutcome();
        Assert.True(s.UseBooster(Item.Change1, new[] { L(2, 2) }, outcome));
        Assert.Equal(outcome.NewColour, b.Cells[2, 2]);
        var group = new List<Location> { L(2, 2) };
        BoardModel.FindGroup(b.Cells, group);
        Assert.True(group.Count >= 2);

        var after = (BoxColor[,])b.Cells.Clone();
        Assert.True(s.UseBooster(Item.Break, new[] { L(1, 1) }, outcome));
        Assert.Equal((BoosterShow.Break, 0), (outcome.Show, s.Stock(Item.Break)));
        Assert.Equal(after, b.Cells);
    }

    [Fact]
    public void EveryBoosterHasItsOwnStockKeyNameButtonAndKeyAndItsHudButton()
    {
        Assert.Equal(Enum.GetValues<Item>(), Boosters.All.Select(b => b.Id));
        Assert.Equal(Boosters.Count, Boosters.All.Select(b => b.StockKey).Distinct().Count());
        Assert.Equal(Boosters.Count, Boosters.All.Select(b => b.ButtonX).Distinct().Count());
        // The stored keys of the first four never change.
        Assert.Equal(new[] { "Item 1", "Item 2", "Item 3", "Item 4" }, Boosters.All.Select(b => b.StockKey));
        Assert.All(Boosters.All, b => Assert.Contains(GameScene.BoosterKeys, k => k.item == b.Id));

        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        g.Run(1);
        Assert.All(Boosters.All, b =>
        {
            var button = g.Root.CasualHud.Node.Child("item").Child(b.Id + "Button");
            Assert.NotNull(button);
            Assert.Same(g.Root.CasualHud.StockLabel(b.Id), button.Child("Badge").Child("Count").Get<Platform.TextLabel>());
        });
    }
}
