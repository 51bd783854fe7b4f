using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class AnalyseTests
{
    static AnalysePanel Panel(HeadlessGame g) => g.Root.Analyse;

    /// <summary>A opens the analysis; the search's worker is waited for and the frame that reads it is stepped.</summary>
    static void AnalyseAndWait(HeadlessGame g)
    {
        g.Key(Key.A);
        Assert.True(Panel(g).IsOpen);
        Panel(g).Job!.Wait();
        g.Frames(1);
        Assert.True(Panel(g).Job!.Done);
    }

    static void AssertPiecesShow(HeadlessGame g, ReplayBoard board)
    {
        int n = g.Game.size, boxes = 0;
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
            {
                int c = board[y, x];
                var p = g.Game.PieceAt(x, y);
                if (c < 0) { Assert.Null(p); continue; }
                boxes++;
                Assert.NotNull(p);
                Assert.Equal(BoxColors.FromIndex(c), Boards.ColourOf(g, p!));
            }
        Assert.Equal(boxes, g.Pieces().Count());
    }

    [Fact]
    public void TheBestLineReplaysToItsScoreIsNoWorseThanThePlayersAndShowsWhereTheyPart()
    {
        using var g = ReplayTests.CasualGameOver();
        var over = g.Game.ingameMenu.Child("gameOverMenu");
        Assert.True(over.Child("Card").Child("Analyse").ActiveSelf);
        AnalyseAndWait(g);
        var job = Panel(g).Job!;
        Assert.False(over.ActiveSelf);
        Assert.Equal(job.BestScore, new ReplayBoard(job.Game).PlayAll(job.BestLine));
        Assert.True(job.BestScore >= job.PlayerScore);
        Assert.Equal(g.E.Records.Latest("Casual", 1).Single().Score, job.Game.StartScore + job.PlayerScore);
        var scores = g.E.UIRoot.Find("Scores")!.Require<TextLabel>().Text;
        // As the game counts them: a Casual run's score with the points of its earlier levels.
        Assert.Contains(g.E.Text.Number(job.Game.StartScore + job.BestScore), scores);
        Assert.Contains(g.E.Text.Number(job.Game.StartScore + job.PlayerScore), scores);
        if (job.PlayerWasBest) Assert.Equal(-1, job.PartsAt);
        else
        {
            Assert.InRange(job.PartsAt, 0, job.Game.Moves.Count);
            Assert.Equal($"The lines part at move {job.PartsAt + 1}.", g.E.UIRoot.Find("Parting")!.Require<TextLabel>().Text);
            // Before the parting the two lines take the same groups.
            Assert.Equal(job.PartsAt, GameAnalysis.FirstParting(job.Game, job.BestLine));
        }
    }

    [Fact]
    public void LeftAndRightStepSpacePlaysTabTakesThePlayersGameAndEscClosesOnTheBoardInPlay()
    {
        using var g = ReplayTests.CasualGameOver();
        var stuck = (BoxColor[,])g.Game.BoxMatrix.Clone();
        AnalyseAndWait(g);
        var p = Panel(g);
        var job = p.Job!;
        Assert.Equal(0, p.Step);
        AssertPiecesShow(g, new ReplayBoard(job.Game));
        // The ring marks the group the line breaks next.
        var first = job.BestLine[0];
        Assert.Contains(Location.At(first.Y, first.X), p.next.Cells);

        g.Key(Key.Right);
        g.Key(Key.Right);
        g.Key(Key.Left);
        Assert.Equal(1, p.Step);
        var after1 = new ReplayBoard(job.Game);
        after1.Apply(first);
        AssertPiecesShow(g, after1);
        g.Key(Key.Left);
        g.Key(Key.Left);
        Assert.Equal(0, p.Step);

        g.Key(Key.Space);
        Assert.True(p.Playing);
        g.Run(0.6 * (job.BestLine.Count + 2));
        Assert.False(p.Playing);
        Assert.Equal(job.BestLine.Count, p.Step);
        Assert.Equal(job.BestScore, p.Board!.Points);
        Assert.Empty(p.next.Cells);
        // Up and Down take ten steps at a time, within the line.
        g.Key(Key.Up);
        Assert.Equal(Math.Max(0, job.BestLine.Count - 10), p.Step);
        g.Key(Key.Down);
        g.Key(Key.Down);
        Assert.Equal(job.BestLine.Count, p.Step);

        g.Key(Key.Tab);
        Assert.True(p.ShowingPlayer);
        Assert.Equal(0, p.Step);
        for (int i = 0; i < job.Game.Moves.Count + 3; i++) g.Key(Key.Right);
        Assert.Equal(job.Game.Moves.Count, p.Step);
        Assert.Equal(job.PlayerScore, p.Board!.Points);
        Assert.Contains($"Your game: move {job.Game.Moves.Count} of {job.Game.Moves.Count}", g.E.UIRoot.Find("Step")!.Require<TextLabel>().Text);

        g.Key(Key.Escape);
        Assert.False(p.IsOpen);
        Assert.True(g.Game.ingameMenu.Child("gameOverMenu").ActiveSelf);
        Assert.Equal(stuck, g.Game.BoxMatrix);
        g.Frames(1);
        foreach (var piece in g.Pieces()) Assert.Equal(stuck[piece.cell.x, piece.cell.y], Boards.ColourOf(g, piece));
        Assert.Equal(BoardPhase.Over, g.Game.Flow.Phase);
    }

    [Fact]
    public void EscWhileTheSearchRunsCancelsItAndTheFrameNeverWaitedForIt()
    {
        using var g = ReplayTests.CasualGameOver();
        // Far more work than a frame: the search is still running when the next frames are drawn.
        g.Root.AnalyseBudget = SearchBudget.Bounded(1 << 16);
        g.Key(Key.A);
        var job = Panel(g).Job!;
        g.Frames(3);
        Assert.True(g.E.UIRoot.Find("Searching")!.ActiveSelf);
        g.Key(Key.Escape);
        Assert.False(Panel(g).IsOpen);
        // Cancelled, the worker stops at its next check instead of running its beams to the end.
        job.Wait();
        Assert.False(job.Running);
        Assert.Null(Panel(g).Job);
    }

    [Fact]
    public void TheDailysAnalysisPlaysWithTheDaysRefills()
    {
        using var g = new HeadlessGame();
        g.Key(Key.D);
        g.Run(5.5);
        ReplayTests.PlayGreedy(g, 400);
        Assert.Equal(BoardPhase.Over, g.Game.Flow.Phase);
        g.Root.AnalyseBudget = SearchBudget.Bounded(4);
        AnalyseAndWait(g);
        var job = Panel(g).Job!;
        Assert.True(job.Game.Refills);
        Assert.Equal(job.BestScore, new ReplayBoard(job.Game).PlayAll(job.BestLine));
        Assert.True(job.BestScore >= job.PlayerScore);
        Assert.Equal(g.E.Records.Latest(DailyChallenge.Mode, 1).Single().Score, job.PlayerScore);
    }

    [Fact]
    public void ModesThatRefillAtRandomOfferNoAnalysis()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Classic);
        Boards.Set(g, Boards.NoMove);
        g.Game.score = 300;
        Boards.PostLost(g);
        g.Frames(2);
        var over = g.Game.ingameMenu.Child("gameOverMenu");
        Assert.True(over.ActiveSelf);
        Assert.False(over.Child("Card").Child("Analyse").ActiveSelf);
        g.Key(Key.A);
        Assert.False(Panel(g).IsOpen);
    }
}
