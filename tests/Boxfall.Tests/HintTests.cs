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
        g.AwaitHint();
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
        g.AwaitHint();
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
            Assert.True(g.Hint());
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

    [Fact]
    public void AskingAgainOnTheSameBoardCostsNothingAndAMoveMakesTheNextHintCount()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        Assert.True(g.Hint());
        var first = g.Game.HintedCells.ToList();
        for (int i = 0; i < 3; i++)
        {
            g.Click("Hint");
            Assert.Equal(first, g.Game.HintedCells);
            Assert.Equal(first.Count, g.Game.hintView.Cells.Count);
        }
        Assert.Equal(2, g.Game.hintsLeft);
        Assert.Equal("2", g.Game.hintCount.Text);

        // The board changes: the ring goes, and the next hint is a new one that counts.
        g.TapCell(first[0].x, first[0].y);
        g.Run(4);
        Assert.Empty(g.Game.hintView.Cells);
        Assert.True(g.Hint());
        Assert.Equal(1, g.Game.hintsLeft);
        // With the allowance spent, the ring in view still shows again.
        g.Game.hintsLeft = 0;
        Assert.True(g.Game.ShowHint());
        Assert.True(g.Game.hintView.Cells.Count >= 2);
    }

    // The hint's evaluation of a Casual line past its target, written out again as the oracle:
    // points, a heavy price for a board left stuck, and at the end 6 for each group left open.
    const int Mobility = 6, Stuck = 100_000;

    static readonly IRandom NoRefill = new SeededRandom(1);

    static List<(int cell, BoardModel after, int points)> Moves(BoardModel b)
    {
        var firsts = new int[b.Size * b.Size];
        var sizes = new int[firsts.Length];
        int groups = b.Groups(firsts, sizes);
        var moves = new List<(int, BoardModel, int)>();
        for (int k = 0; k < groups; k++)
        {
            var next = b.Clone();
            int points = next.Play(firsts[k] / b.Size, firsts[k] % b.Size, NoRefill);
            moves.Add((firsts[k], next, points - (next.CheckLost() ? Stuck : 0)));
        }
        return moves;
    }

    static int Leaf(BoardModel b) => b.CheckLost() ? 0 : Mobility * b.Groups(new int[b.Size * b.Size], new int[b.Size * b.Size]);

    /// <summary>The best value of any line of up to <paramref name="depth"/> breaks; a stuck board ends its line.</summary>
    static int BestValue(BoardModel b, int depth)
    {
        if (depth == 0 || b.CheckLost()) return Leaf(b);
        int best = int.MinValue;
        foreach (var (_, after, v) in Moves(b)) best = Math.Max(best, v + BestValue(after, depth - 1));
        return best;
    }

    static int Lines(BoardModel b, int depth) => depth == 0 ? 1 : Math.Max(1, Moves(b).Sum(m => Lines(m.after, depth - 1)));

    static BoardModel SmallBoard(int seed, int size = 6, int colours = 3)
    {
        var r = new SeededRandom(seed);
        var cells = new BoxColor[size, size];
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++) cells[x, y] = (BoxColor)r.Range(0, colours);
        return new BoardModel(cells, GameMode.Casual) { Score = 5000 };
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void AWideEnoughBeamFindsTheBestLineThatAnExhaustiveSearchFinds(int seed)
    {
        var board = SmallBoard(seed);
        int best = BestValue(board, 3);
        // Wide enough for every line there is: nothing is ever dropped.
        var search = new HintSearch { Depth = 3, Width = Lines(board, 3) };
        Assert.True(search.Find(board, default, out int x, out int y));
        var first = Moves(board).Single(m => m.cell == x * board.Size + y);
        Assert.Equal(best, first.points + BestValue(first.after, 2));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(6, 3)]
    public void AFullBeamKeepsItsBestLinesNotTheLastOnesOffered(int seed, int width)
    {
        // One break deep, a beam of w keeps the w best of every first break: the hint's must be at
        // least as good as the w-th best by points, whatever order the groups were offered in.
        var board = SmallBoard(seed, 8, 4);
        var moves = Moves(board);
        Assert.True(moves.Count > width * 3, "the beam must overflow");
        int wth = moves.Select(m => m.points).OrderByDescending(v => v).ElementAt(width - 1);
        var search = new HintSearch { Depth = 1, Width = width };
        Assert.True(search.Find(board, default, out int x, out int y));
        Assert.True(moves.Single(m => m.cell == x * board.Size + y).points >= wth);
    }
}
