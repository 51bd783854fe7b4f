/*
 * Plays Custom games in a headless scene and checks the saved move log against what the game
 * itself showed. Start deals a board and waits for it to land; the tests then move by key, tap or
 * greedy play, and Replayed parses a record's log and plays it on a fresh ReplayBoard to get a
 * score to compare. In mid-game the log is read from the CustomReplay preference instead.
 * AssertPiecesShow ties the pieces in the window to such a board while the Analyse panel is open.
 */
using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

/// <summary>Analyse after a Custom game: its moves kept with its record, on boards of any shape and either rules.</summary>
public class CustomAnalyseTests
{
    /// <summary>
    /// The 5.5 seconds let the board drop in, so the taps and keys that follow reach a board at
    /// rest.
    /// </summary>
    static HeadlessGame Start(CustomSetup setup)
    {
        var g = new HeadlessGame();
        g.Game.StartCustom(setup);
        g.Run(5.5);
        return g;
    }

    /// <summary>
    /// Adds what the logged moves earn, clear bonus included, to the log's start score, so the sum
    /// can equal the record's score. A log that does not parse fails here with its text as the
    /// message.
    /// </summary>
    static long Replayed(GameRecord rec, out GameReplay replay)
    {
        Assert.True(GameReplay.TryParse(rec.Replay, out replay), rec.Replay);
        return replay.StartScore + new ReplayBoard(replay).PlayAll(replay.Moves);
    }

    /// <summary>Every piece in the window is the replayed board's box on that cell, and no other piece is shown.</summary>
    static void AssertPiecesShow(HeadlessGame g, ReplayBoard board)
    {
        int boxes = 0;
        for (int row = 0; row < board.Height; row++)
            for (int col = 0; col < board.Width; col++)
            {
                // ReplayBoard is indexed column first and PieceAt row first. A negative colour is
                // an empty cell, which must have no piece.
                int c = board[col, row];
                var p = g.Game.PieceAt(row, col);
                if (c < 0) { Assert.Null(p); continue; }
                boxes++;
                Assert.NotNull(p);
                Assert.Equal(BoxColors.FromIndex(c), Boards.ColourOf(g, p!));
            }
        // The loop looks up one piece per cell; the count catches extra pieces that no cell
        // answers for.
        Assert.Equal(boxes, g.Pieces().Count());
    }

    public static TheoryData<int, int, int, ScoreRules> Shapes => new()
    {
        { 8, 5, 3, ScoreRules.Standard },
        { 5, 9, 4, ScoreRules.Boxfall },
        { 6, 6, 8, ScoreRules.Standard },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_finished_Custom_game_keeps_its_moves_and_Analyse_plays_both_lines_on_its_own_shape(int width, int height, int colours, ScoreRules rules)
    {
        using var g = Start(new CustomSetup(width, height, colours, rules, 12));
        // Taken before the first move, to compare with the start board in the log.
        var first = GameReplay.GridOf(g.Game.BoxMatrix);
        ReplayTests.PlayGreedy(g, 400);
        Assert.Equal(BoardPhase.Over, g.Game.Flow.Phase);
        var rec = g.E.Records.Latest(ControlGame.CustomMode, 1).Single();
        Assert.Equal(rec.Score, Replayed(rec, out var replay));
        Assert.Equal(rules, replay.Rules);
        Assert.Equal(BoardText.Format(first), BoardText.Format(replay.Start));

        var over = g.Root.CustomHud.overPanel;
        Assert.True(over.ActiveSelf);
        Assert.True(g.Root.CustomHud.overAnalyse!.ActiveSelf);
        g.Key(Key.A);
        var panel = g.Root.Analyse;
        Assert.True(panel.IsOpen);
        Assert.False(over.ActiveSelf);
        // Wait blocks until the search has ended, and the frame after it lets the panel take up
        // the result.
        panel.Job!.Wait();
        g.Frames(1);
        var job = panel.Job!;
        Assert.True(job.Done);
        // The best score must come from real moves: playing BestLine from the start board has to
        // earn it again.
        Assert.Equal(job.BestScore, new ReplayBoard(job.Game).PlayAll(job.BestLine));
        Assert.True(job.BestScore >= job.PlayerScore);
        Assert.Equal(rec.Score, job.PlayerScore);
        AssertPiecesShow(g, new ReplayBoard(job.Game));

        g.Key(Key.Right);
        // One step to the right shows the board after one move, so the expected board gets
        // BestLine[0] and no more.
        var after1 = new ReplayBoard(job.Game);
        after1.Apply(job.BestLine[0]);
        AssertPiecesShow(g, after1);
        g.Key(Key.Tab);
        for (int i = 0; i < job.Game.Moves.Count; i++)
        {
            g.Key(Key.Right);
            // The 6 x 6 game reaches a total of one point: said in the singular.
            long total = panel.Board!.Points;
            string points = total == 1 ? "1 point" : $"{g.E.Text.Number(total)} points";
            Assert.EndsWith("   " + points, g.E.UIRoot.Find("Step")!.Require<TextLabel>().Text);
        }
        // Points counts the groups alone, so the bonus is added for a cleared board before
        // comparing with the player's score.
        Assert.Equal(job.PlayerScore, panel.Board!.Points + (panel.Board.Cleared ? Scoring.ClearBonus(rules) : 0));

        // A copy, because comparing the live matrix with itself would hide a change made in place.
        var end = (BoxColor[,])g.Game.BoxMatrix.Clone();
        g.Key(Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.True(over.ActiveSelf);
        Assert.Equal(end, g.Game.BoxMatrix);
    }

    [Fact]
    public void Undo_and_redo_keep_the_moves_in_step_and_the_record_replays_to_its_score()
    {
        using var g = Start(new CustomSetup(7, 6, 3, ScoreRules.Standard, 5));
        for (int i = 0; i < 3; i++)
        {
            g.Game.Model.Largest(out int x, out int y);
            g.TapCell(x, y);
            g.Run(3);
        }
        g.Key(Key.Undo);
        g.Key(Key.Undo);
        g.Key(Key.Redo);
        Assert.True(GameReplay.TryParse(g.Prefs.GetString("CustomReplay"), out var mid));
        // Three moves less two undone plus one redone leave two in the log.
        Assert.Equal(2, mid.Moves.Count);
        // A new move after an undo forgets the move taken back, in the log as on the board.
        g.Key(Key.Undo);
        g.Game.Model.Largest(out int a, out int b);
        g.TapCell(a, b);
        g.Run(3);
        Assert.False(g.Game.CanRedo);
        ReplayTests.PlayGreedy(g, 400);
        Assert.Equal(BoardPhase.Over, g.Game.Flow.Phase);
        var rec = g.E.Records.Latest(ControlGame.CustomMode, 1).Single();
        Assert.Equal(rec.Score, Replayed(rec, out _));
    }

    [Fact]
    public void The_same_board_again_starts_its_moves_over_and_a_game_continued_after_a_restart_keeps_them()
    {
        using var dir = new TempDir();
        var setup = new CustomSetup(9, 6, 3, ScoreRules.Boxfall, 21);
        // The game is disposed before the store around it, so the second block opens what the
        // first one left on disk.
        using (var prefs = SqlitePrefs.Open(dir.Path, out _))
        {
            using var g = new HeadlessGame(prefs: prefs);
            g.Game.StartCustom(setup);
            g.Run(5.5);
            g.Game.Model.Largest(out int x, out int y);
            g.TapCell(x, y);
            g.Run(3);
            g.Key(Key.R);
            g.Run(5.5);
            Assert.True(GameReplay.TryParse(g.Prefs.GetString("CustomReplay"), out var fresh));
            Assert.Empty(fresh.Moves);
            g.Game.Model.Largest(out x, out y);
            g.TapCell(x, y);
            g.Run(3);
        }
        using (var prefs = SqlitePrefs.Open(dir.Path, out _))
        {
            using var g = new HeadlessGame(prefs: prefs);
            Assert.True(g.Game.ContinueCustom());
            g.Run(5.5);
            ReplayTests.PlayGreedy(g, 400);
            Assert.Equal(BoardPhase.Over, g.Game.Flow.Phase);
            var rec = g.E.Records.Latest(ControlGame.CustomMode, 1).Single();
            Assert.Equal(rec.Score, Replayed(rec, out var replay));
            Assert.True(replay.Moves.Count > 1);
        }
    }
}
