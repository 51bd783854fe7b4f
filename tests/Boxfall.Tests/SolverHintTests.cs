using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class SolverHintTests
{
    [Theory]
    [InlineData(GameMode.Casual)]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Survival)]
    public void TheRingGoesOnTheFirstGroupOfTheSolversBestLine(GameMode mode)
    {
        using var g = new HeadlessGame(seed: 11);
        g.StartMode(mode);
        var grid = SolverHint.GridOf(g.Game.Model);
        var line = Solver.Solve(grid, g.Setup.HintBudget.Options(ScoreRules.Boxfall));
        var (x, y) = line.Moves[0];

        Assert.True(g.Game.ShowHint());
        // The search runs on its worker; a frame waits on it, so the window keeps drawing.
        Assert.Equal(1, g.E.CountSequences("AwaitHint"));
        g.AwaitHint();
        var expected = new List<Location>();
        g.Game.Model.GroupAt(y, x, expected);
        Assert.True(expected.Count >= 2);
        Assert.Equal(expected.OrderBy(l => l.x).ThenBy(l => l.y), g.Game.HintedCells.OrderBy(l => l.x).ThenBy(l => l.y));
        Assert.Equal(0, g.E.CountSequences("AwaitHint"));
    }

    [Fact]
    public void ABoardChangedWhileTheSearchRunsCancelsItAndCostsNothing()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        Assert.True(g.Game.ShowHint());
        Assert.True(g.Game.HintPending);
        g.Game.Model.Largest(out int x, out int y);
        g.TapCell(x, y);
        Assert.False(g.Game.HintPending);
        g.Game.WaitForHint();
        g.Run(4);
        Assert.Empty(g.Game.HintedCells);
        Assert.Equal(3, g.Game.hintsLeft);
        Assert.Equal(0, g.E.CountSequences("AwaitHint"));
        // Home ends the board's work, a search under way with it.
        Assert.True(g.Game.ShowHint());
        g.Key(Key.H);
        Assert.False(g.Game.HintPending);
    }

    [Fact]
    public void StonesAreNoGroupForTheSolverAndABoardWithoutAMoveGetsNoRing()
    {
        var cells = HeadlessGame.Grid("SSS", "SRS", "RRS");
        var grid = SolverHint.GridOf(new BoardModel(cells, GameMode.Survival));
        // The three reds are the one group: no two stones side by side share a colour.
        var line = Solver.Solve(grid, SearchBudget.Bounded(8).Options(ScoreRules.Boxfall));
        var (x, y) = line.Moves[0];
        Assert.Equal(((int)BoxColor.Red, 3), (grid[x, y], grid.GroupSize(x, y)));

        var hint = new SolverHint();
        hint.Start(new BoardModel(HeadlessGame.Grid("RG", "GR"), GameMode.Classic), SearchBudget.Bounded(8));
        hint.Wait();
        Assert.True(hint.TryTake(out _, out _, out bool found));
        Assert.False(found);
        Assert.False(hint.Pending);
    }
}
