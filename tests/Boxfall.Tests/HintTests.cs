using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class HintTests
{
    [Theory]
    [InlineData(GameMode.Casual, 10)]
    [InlineData(GameMode.Classic, 12)]
    [InlineData(GameMode.Survival, 12)]
    public void TheHintNamesABreakableGroupAndLeavesTheBoardAsItWas(GameMode mode, int size)
    {
        var search = new HintSearch();
        for (int seed = 1; seed <= 20; seed++)
        {
            var r = new SeededRandom(seed);
            var cells = new BoxColor[size, size];
            for (int x = 0; x < size; x++)
                for (int y = 0; y < size; y++) cells[x, y] = (BoxColor)r.Range(0, 5);
            var board = new BoardModel(cells, mode) { Score = 400 };
            var before = HeadlessGame.Rows(cells);
            Assert.True(search.Find(board, HintGoal.For(mode, 400, 1000), out int hx, out int hy));
            Assert.Equal(before, HeadlessGame.Rows(cells));
            Assert.Equal(400, board.Score);
            var group = new List<Location>();
            board.GroupAt(hx, hy, group);
            Assert.True(group.Count >= 2, $"seed {seed}: ({hx}, {hy}) is no move");
            Assert.True(search.Find(board, HintGoal.For(mode, 400, 1000), out int x2, out int y2));
            Assert.Equal((hx, hy), (x2, y2));
        }
    }

    [Fact]
    public void TheHintTakesTheLineThatPassesTheLevel()
    {
        // 940 of 1000. Reds first splits the blues: 20 + 20 and stuck short of the target. Blues
        // first keeps the reds: 45 + 20 passes it.
        var board = new BoardModel(HeadlessGame.Grid("....", "....", "BBB.", "RRG."), GameMode.Casual) { Score = 940 };
        Assert.True(new HintSearch().Find(board, HintGoal.For(GameMode.Casual, 940, 1000), out int x, out int y));
        Assert.Equal(BoxColor.Blue, board.Cells[x, y]);
        Assert.False(new HintSearch().Find(new BoardModel(HeadlessGame.Grid("RG", "GR"), GameMode.Classic), default, out _, out _));
    }

    [Fact]
    public void KeyTRingsTheHintedGroupOnABoardAtRestAndAMoveTakesTheRingsAway()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Classic);
        g.Key(Key.T);
        var hinted = g.Game.HintedCells.ToList();
        Assert.True(hinted.Count >= 2);
        Assert.Equal(hinted.Count, g.Game.hintView.Cells.Count);
        var c = g.Game.BoxMatrix[hinted[0].x, hinted[0].y];
        Assert.All(hinted, l => Assert.Equal(c, g.Game.BoxMatrix[l.x, l.y]));

        g.TapCell(hinted[0].x, hinted[0].y);
        Assert.Empty(g.Game.hintView.Cells);
        // While the group is still breaking there is no hint to give.
        g.Key(Key.T);
        Assert.Empty(g.Game.hintView.Cells);
        g.Run(4);
        g.Click("Hint");
        Assert.True(g.Game.hintView.Cells.Count >= 2);
        g.Key(Key.H);
        Assert.Empty(g.Game.hintView.Cells);
    }

    [Fact]
    public void CasualAllowsThreeHintsALevelAndShowsHowManyAreLeft()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        var count = g.Game.hintCount;
        Assert.Equal("3", count.Text);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(g.Game.ShowHint());
            g.Game.HideHint();
        }
        Assert.Equal("0", count.Text);
        Assert.False(g.Game.ShowHint());
        Assert.Empty(g.Game.hintView.Cells);
        // A new level (here: a new game) brings three again; Classic hints are free and uncounted.
        g.Key(Key.R);
        g.Run(5);
        Assert.Equal("3", count.Text);
        g.Key(Key.H);
        g.StartMode(GameMode.Classic);
        for (int i = 0; i < 5; i++) Assert.True(g.Game.ShowHint());
        Assert.False(count.Node.Parent!.ActiveSelf);
    }
}
