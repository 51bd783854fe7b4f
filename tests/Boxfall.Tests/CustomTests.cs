/*
 * Checks the Custom mode from its rules up to the program's command line. The first tests work on
 * a bare BoardModel, CustomSetup or CustomHistory, with boards written as text by Grid and read
 * back by Rows. The scene tests drive a HeadlessGame: Start deals a board and waits for it to
 * land, then keys and taps play it, and the checks read the board, the preferences and the
 * records. The last group parses options, lets CustomLaunch turn them into a setup and a board,
 * and runs the program itself for its exit code.
 */
using Boxfall.Desktop;
using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

/// <summary>The Custom mode: boards of any size, the standard rules, numbered boards, undo and redo, its records.</summary>
public class CustomTests
{
    /// <summary>A grid of any width from text rows, top row first, in <see cref="HeadlessGame.Grid"/>'s letters (O T K for the 6th to 8th colours).</summary>
    static BoxColor[,] Grid(params string[] rows)
    {
        int h = rows.Length, w = rows[0].Length;
        var m = new BoxColor[h, w];
        // Row 0 of the matrix is the bottom of the board while the text starts at the top, hence h
        // - 1 - r. The first text row sets the width, and a letter without an arm throws.
        for (int r = 0; r < h; r++)
            for (int y = 0; y < w; y++)
                m[h - 1 - r, y] = rows[r][y] switch
                {
                    'B' => BoxColor.Blue, 'G' => BoxColor.Green, 'P' => BoxColor.Purple, 'R' => BoxColor.Red, 'Y' => BoxColor.Yellow,
                    'O' => BoxColor.Orange, 'T' => BoxColor.Teal, 'K' => BoxColor.Pink, '.' => BoxColor.Space, var c => throw new ArgumentException("cell " + c),
                };
        return m;
    }

    /// <summary>
    /// Turns a matrix back into Grid's text, top row first, so that a failed comparison shows
    /// readable boards. The string is indexed by the enum's number; the three colours with arms of
    /// their own have no letter in it.
    /// </summary>
    static string[] Rows(BoxColor[,] m)
    {
        int h = m.GetLength(0), w = m.GetLength(1);
        var rows = new string[h];
        for (int r = 0; r < h; r++)
        {
            var chars = new char[w];
            for (int y = 0; y < w; y++)
                chars[y] = m[h - 1 - r, y] switch
                {
                    BoxColor.Orange => 'O', BoxColor.Teal => 'T', BoxColor.Pink => 'K', var c => "BGPRYS."[(int)c],
                };
            rows[r] = new string(chars);
        }
        return rows;
    }

    /// <summary>
    /// Rows and columns in the calls to Play count from the bottom left, so Play(0, 0) takes the
    /// last text row's first letter.
    /// </summary>
    static BoardModel Standard(params string[] rows) => new(Grid(rows), GameMode.Custom) { Rules = ScoreRules.Standard };

    // ---- the rules, worked out by hand --------------------------------------------------------

    [Fact]
    public void A_pair_scores_nothing_and_still_breaks_and_the_cleared_board_pays_its_bonus()
    {
        // Two pairs: each breaks for 0; the second leaves the board empty, worth 1,000.
        var m = Standard("BR", "BR");
        Assert.Equal(0, m.Play(0, 0, new SeededRandom(1)));
        // The blue column is empty after the move, so the red one closes up to the left and is at
        // (0, 0) for the second move.
        Assert.Equal(new[] { "R.", "R." }, Rows(m.Cells));
        var last = new MoveOutcome();
        // Play returns the bonus together with the group's points, while BoxPoints in the outcome
        // holds the boxes' shares without it.
        Assert.Equal(1000, m.Play(0, 0, new SeededRandom(1), last));
        Assert.Equal(1000, last.ClearBonus);
        Assert.Equal(new[] { 0, 0 }, last.BoxPoints);
        Assert.True(last.Lost);
        Assert.Equal(1000, m.Score);
    }

    [Fact]
    public void A_board_worked_by_hand_adds_up_to_its_groups_and_the_bonus()
    {
        // Blue 4 -> (4-2)² = 4; the greens fall in beside each other. Red 3 -> 1. Green 2 -> 0, cleared -> +1,000.
        var m = Standard("GGR", "BBR", "BBR");
        Assert.Equal(4, m.Play(0, 0, new SeededRandom(1)));
        Assert.Equal(new[] { "..R", "..R", "GGR" }, Rows(m.Cells));
        // The red column goes and leaves the green pair, whose move then empties the board: 4 + 1
        // + 0 + 1000 = 1005.
        Assert.Equal(1, m.Play(0, 2, new SeededRandom(1)));
        Assert.Equal(1000, m.Play(0, 0, new SeededRandom(1)));
        Assert.Equal(1005, m.Score);
    }

    [Fact]
    public void Boxes_left_over_earn_no_bonus()
    {
        var m = Standard("GBB", "BBB");
        var o = new MoveOutcome();
        // Five blues earn (5 - 2)² = 9. The green box drops to the bottom row and has no partner,
        // so the game is lost with a box left.
        Assert.Equal(9, m.Play(0, 0, new SeededRandom(1), o));
        Assert.Equal(0, o.ClearBonus);
        Assert.True(o.Lost);
        Assert.Equal(new[] { "...", "G.." }, Rows(m.Cells));
    }

    /// <summary>
    /// A box's share depends on its index alone, not on the group's size, so the shares of the
    /// first n boxes must add up for any n. Under the standard rules indexes 0 and 1 give 0, index
    /// 2 gives 1 and index 3 gives 3, which makes 4 for a group of four. The loop ends at 900, a
    /// full 30 x 30 board.
    /// </summary>
    [Theory]
    [InlineData(ScoreRules.Standard)]
    [InlineData(ScoreRules.Boxfall)]
    public void Each_box_s_share_adds_up_to_the_group_s_points(ScoreRules rules)
    {
        for (int n = 2; n <= 900; n++)
        {
            long sum = 0;
            for (int i = 0; i < n; i++) sum += BoardModel.BoxPoints(rules, i);
            Assert.Equal(Scoring.GroupPoints(rules, n), sum);
        }
    }

    [Fact]
    public void A_board_wider_than_high_falls_and_closes_up_in_its_own_shape()
    {
        var m = new BoardModel(Grid("B.GGK", "BRPKO"), GameMode.Custom) { Rules = ScoreRules.Boxfall };
        Assert.Equal((2, 5), (m.Rows, m.Cols));
        // The blue pair fills column 0, so the other columns move one to the left and the last
        // becomes empty. The two greens are still side by side, which is why the board is not
        // lost.
        Assert.Equal(20, m.Play(1, 0, new SeededRandom(1)));
        Assert.Equal(new[] { ".GGK.", "RPKO." }, Rows(m.Cells));
        Assert.False(m.CheckLost());
        // One column of three: the teal pair lies above the orange box, so nothing has to fall,
        // and the single box left has no move.
        var high = new BoardModel(Grid("T", "T", "O"), GameMode.Custom);
        Assert.Equal(20, high.Play(2, 0, new SeededRandom(1)));
        Assert.Equal(new[] { ".", ".", "O" }, Rows(high.Cells));
        Assert.True(high.CheckLost());
    }

    // ---- numbered boards and setups ------------------------------------------------------------

    [Fact]
    public void The_same_number_gives_the_same_board_and_the_pinned_one()
    {
        // The pinned rows guard the dealing itself: a change there would give players another
        // board for a number they already know, even if two deals in a row still agreed.
        var setup = new CustomSetup(5, 5, 3, ScoreRules.Standard, 1);
        // Board 1 of 5 x 5 and 3 colours, as the text format pins it: top row first.
        Assert.Equal(new[] { "PGBBB", "BPPPB", "GPGGB", "PPBBP", "BGPGP" }, Rows(setup.Deal()));
        Assert.Equal(Rows(setup.Deal()), Rows(setup.Deal()));
        // The largest size, colour count and number together: 900 cells must hold all 8 colours.
        var eight = new CustomSetup(30, 30, 8, ScoreRules.Boxfall, 2147483647).Deal();
        Assert.Equal((30, 30), (eight.GetLength(0), eight.GetLength(1)));
        Assert.Equal(8, eight.Cast<BoxColor>().Distinct().Count());
        Assert.NotEqual(Rows(setup.Deal()), Rows(setup.WithNumber(2).Deal()));
    }

    /// <summary>
    /// A setup's text is size, colours, rules and then a board number, the word file, or nothing;
    /// the configuration is the text without that last part. The refused cases lie just outside the
    /// limits: side 4 or 31, 1 or 9 colours, number 0.
    /// </summary>
    [Theory]
    [InlineData("15x15 c5 standard #123", true, "15x15 c5 standard")]
    [InlineData("5x30 c8 boxfall file", true, "5x30 c8 boxfall")]
    [InlineData("30x5 c2 boxfall", true, "30x5 c2 boxfall")]
    [InlineData("4x15 c5 standard #1", false, null)]
    [InlineData("15x31 c5 standard #1", false, null)]
    [InlineData("15x15 c1 standard #1", false, null)]
    [InlineData("15x15 c9 standard #1", false, null)]
    [InlineData("15x15 c5 other #1", false, null)]
    [InlineData("15x15 c5 standard #0", false, null)]
    [InlineData("15x15 c5 standard #-3", false, null)]
    [InlineData("", false, null)]
    public void Setups_read_back_what_they_wrote_and_nothing_else(string text, bool ok, string? configuration)
    {
        Assert.Equal(ok, CustomSetup.TryParse(text, out var s));
        if (!ok) return;
        Assert.Equal(configuration, s.Configuration);
        Assert.Equal(configuration, GameRecord.ConfigurationOf(s.Text));
        // Text and parser must be each other's inverse, so the parsed setup is written out and
        // read again to an equal value.
        Assert.True(CustomSetup.TryParse(s.Text, out var again));
        Assert.Equal(s, again);
    }

    /// <summary>
    /// An expected 0 means the text is refused, as no board has that number here. 2147483647 is the
    /// largest int, so one more is refused too, while spaces around the digits are allowed.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" 2147483647 ", 2147483647)]
    [InlineData("0", 0)]
    [InlineData("-5", 0)]
    [InlineData("2147483648", 0)]
    [InlineData("12a", 0)]
    [InlineData("", 0)]
    public void A_typed_board_number_is_a_number_from_one(string typed, int expected)
    {
        Assert.Equal(expected > 0, CustomSetup.TryParseNumber(typed, out int n));
        if (expected > 0) Assert.Equal(expected, n);
    }

    // ---- undo and redo -------------------------------------------------------------------------

    [Fact]
    public void History_takes_moves_back_and_makes_them_again_without_limit()
    {
        // The board worked out above, so the scores along the way are 0, 4, 5 and 1005.
        var m = Standard("GGR", "BBR", "BBR");
        var h = new CustomHistory();
        var boards = new List<string[]> { Rows(m.Cells) };
        var scores = new List<int> { 0 };
        int score = 0;
        foreach (var (x, y) in new[] { (0, 0), (0, 2), (0, 0) })
        {
            // Keep comes before Play, because it has to store the board and the score that an undo
            // returns to.
            h.Keep(m, score);
            score += m.Play(x, y, new SeededRandom(1));
            boards.Add(Rows(m.Cells));
            scores.Add(score);
        }
        for (int k = 3; k > 0; k--)
        {
            // The current score goes in and the one to show comes out, so the caller must take
            // over the result. With k = 3 the score goes from 1005 back to 5.
            score = h.Undo(m, score);
            Assert.Equal(scores[k - 1], score);
            Assert.Equal(boards[k - 1], Rows(m.Cells));
        }
        // -1 says there is nothing to take back. It is not assigned to score, which stays 0 for
        // the redo that follows.
        Assert.Equal(-1, h.Undo(m, score));
        for (int k = 1; k <= 3; k++)
        {
            score = h.Redo(m, score);
            Assert.Equal(scores[k], score);
            Assert.Equal(boards[k], Rows(m.Cells));
        }
        Assert.Equal(-1, h.Redo(m, score));
        // A new move after an undo forgets what was taken back.
        score = h.Undo(m, score);
        // The undo has made one move ready to redo; keeping a new state drops it, so the count
        // goes from 1 to 0.
        h.Keep(m, score);
        Assert.Equal(0, h.RedoCount);
    }

    // ---- the game in the headless scene --------------------------------------------------------

    static readonly CustomSetup Small = new(5, 5, 3, ScoreRules.Standard, 1);

    /// <summary>
    /// Without a board the setup deals its own by number; a given board is played as it stands. The
    /// 5.5 seconds let it land before the test goes on.
    /// </summary>
    static void Start(HeadlessGame g, CustomSetup setup, BoxColor[,]? board = null)
    {
        g.Game.StartCustom(setup, board);
        g.Run(5.5);
    }

    /// <summary>
    /// Steps the scene by 0.05 s until the board is ready, so the result is that coarse. The limit
    /// of 30 s ends the loop for a board that does not come to rest, and the caller's assertion
    /// then fails on the time.
    /// </summary>
    static double SecondsToRest(HeadlessGame g)
    {
        double t = 0;
        while (g.Game.Flow.Phase != BoardPhase.Ready && t < 30) { g.Run(0.05); t += 0.05; }
        return t;
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(30, 5)]
    [InlineData(5, 30)]
    public void A_large_board_drops_in_no_slower_than_a_Classic_one(int width, int height)
    {
        using var classic = new HeadlessGame();
        classic.CloseDaily();
        classic.Key(Key.D2);
        double twelve = SecondsToRest(classic);

        using var g = new HeadlessGame();
        g.CloseDaily();
        g.Game.StartCustom(new CustomSetup(width, height, 5, ScoreRules.Standard, 9), null);
        double large = SecondsToRest(g);
        // The range makes sure the Classic time is a real drop: had it run into the 30 s limit,
        // the comparison below would pass for nearly anything. The 0.2 s of slack is four steps of
        // the measurement.
        Assert.InRange(twelve, 2, 10);
        Assert.True(large <= twelve + 0.2, $"{width} x {height} took {large:0.00} s, Classic {twelve:0.00} s");
    }

    /// <summary>The first cell (row, column) of some group of two or more.</summary>
    static (int, int) AnyGroup(ControlGame game)
    {
        var m = game.Model;
        // Scans from the bottom row up and from left to right, so the same board gives the same
        // cell. A board without a move throws, so callers use it where one is expected.
        for (int x = 0; x < m.Rows; x++)
            for (int y = 0; y < m.Cols; y++)
            {
                var group = new List<Location>();
                m.GroupAt(x, y, group);
                if (group.Count >= 2) return (x, y);
            }
        throw new InvalidOperationException("no move");
    }

    [Fact]
    public void Key_4_opens_the_setup_and_Enter_plays_the_chosen_board()
    {
        using var g = new HeadlessGame();
        g.Key(Key.D4);
        Assert.True(g.Root.CustomHud.SetupOpen);
        // The cursor starts on the width. Two steps down pass the height and reach the colours, so
        // the height keeps its 15.
        g.Key(Key.Left);          // width 15 -> 14
        g.Key(Key.Down);
        g.Key(Key.Down);
        g.Key(Key.Right);         // colours 5 -> 6
        // N moves to the board number, where the digits are typed: 4 and 2 make 42 here, although
        // 4 opened this screen a moment ago.
        g.Key(Key.N);
        foreach (var k in new[] { Key.D4, Key.D2 }) g.Key(k);
        g.Key(Key.Enter);
        g.Run(5.5);
        Assert.Equal(GameMode.Custom, g.Game.gameMode);
        Assert.Equal(new CustomSetup(14, 15, 6, ScoreRules.Standard, 42), g.Game.customSetup);
        // Rows are the height and columns the width, so 14 x 15 gives 15 rows of 14.
        Assert.Equal((15, 14), (g.Game.rows, g.Game.cols));
        Assert.Equal(Rows(new CustomSetup(14, 15, 6, ScoreRules.Standard, 42).Deal()), Rows(g.Game.BoxMatrix));
        // The choice is remembered under keys of its own.
        Assert.Equal("14x15 c6 standard", g.Prefs.GetString(CustomGameManager.ChoiceKey));
        Assert.Equal(42, g.Prefs.GetInt(CustomGameManager.ChoiceNumberKey));
        Assert.Equal(15 * 14, g.Pieces().Count());
    }

    [Fact]
    public void Undo_redo_and_restart_follow_the_board_and_the_score()
    {
        using var g = new HeadlessGame(confirm: false);
        Start(g, Small);
        var first = Rows(g.Game.BoxMatrix);
        // On this board the first group is the purple pair at row 0, column 4. A pair earns 0
        // under the standard rules, so the board text, not the score, tells the two states apart.
        var (x, y) = AnyGroup(g.Game);
        g.TapCell(x, y);
        g.Run(3);
        var second = Rows(g.Game.BoxMatrix);
        int scored = g.Game.score;
        Assert.NotEqual(first, second);
        Assert.True(g.Game.CanUndo);
        g.Key(Key.Undo);
        Assert.Equal(first, Rows(g.Game.BoxMatrix));
        Assert.Equal(0, g.Game.score);
        // Undo must reach three places: the matrix, the saved map that a restart would load, and
        // the pieces in the window.
        Assert.Equal(HeadlessGame.MapText(g.Game.BoxMatrix), g.Prefs.GetString("CustomMap"));
        Assert.Equal(g.Pieces().Count(), first.Sum(r => r.Count(c => c != '.')));
        g.Key(Key.Redo);
        Assert.Equal(second, Rows(g.Game.BoxMatrix));
        Assert.Equal(scored, g.Game.score);
        Assert.Equal(scored, g.Prefs.GetInt("CustomScore"));
        // R: the same board from the start.
        g.Key(Key.R);
        // The restarted board drops in like a new one, and its history starts empty.
        g.Run(5.5);
        Assert.Equal(first, Rows(g.Game.BoxMatrix));
        Assert.Equal(0, g.Game.score);
        Assert.False(g.Game.CanUndo);
    }

    [Fact]
    public void A_saved_Custom_game_continues_after_a_restart_and_leaves_the_other_modes_keys_alone()
    {
        using var dir = new TempDir();
        string[] board;
        int score;
        Dictionary<string, (string, object)> before;
        using (var prefs = SqlitePrefs.Open(dir.Path, out _))
        {
            using var g = new HeadlessGame(prefs: prefs);
            g.StartMode(GameMode.Classic);
            g.Key(Key.H);
            g.Frames(3);
            // Taken before the Custom game starts and compared in the second session, so a write
            // to a Classic key by starting, saving or continuing the Custom game would show.
            before = dir.Rows().Where(r => r.Key.StartsWith("Classic", StringComparison.Ordinal)).ToDictionary(r => r.Key, r => r.Value);
            Start(g, new CustomSetup(7, 6, 4, ScoreRules.Boxfall, 99));
            var (x, y) = AnyGroup(g.Game);
            g.TapCell(x, y);
            g.Run(3);
            board = Rows(g.Game.BoxMatrix);
            score = g.Game.score;
            // Boxfall rules pay 20 even for a pair, so the group tapped gives a score above zero
            // whose saving can be checked.
            Assert.True(score > 0);
        }
        using (var prefs = SqlitePrefs.Open(dir.Path, out _))
        {
            using var g = new HeadlessGame(prefs: prefs);
            g.Key(Key.D4);
            Assert.True(g.Root.Custom.HasGame);
            g.Key(Key.C);
            g.Run(5.5);
            Assert.Equal(GameMode.Custom, g.Game.gameMode);
            Assert.Equal(new CustomSetup(7, 6, 4, ScoreRules.Boxfall, 99), g.Game.customSetup);
            Assert.Equal(board, Rows(g.Game.BoxMatrix));
            Assert.Equal(score, g.Game.score);
            var after = dir.Rows().Where(r => r.Key.StartsWith("Classic", StringComparison.Ordinal)).ToDictionary(r => r.Key, r => r.Value);
            Assert.Equal(before, after);
        }
    }

    /// <summary>
    /// Three kinds of damage: a map of one row with two cells under a 15 x 15 setup, a setup text
    /// that does not parse, and a map of the right size in which one cell is 9 among cells of 0 and
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("15x15 c5 standard #3", "[\"[0,1]\"]")]
    [InlineData("nonsense", "[]")]
    [InlineData("5x5 c2 standard #3", "[\"[0,1,0,1,9]\",\"[0,1,0,1,0]\",\"[0,1,0,1,0]\",\"[0,1,0,1,0]\",\"[0,1,0,1,0]\"]")]
    public void A_damaged_saved_game_is_said_so_and_a_new_board_offered(string setup, string map)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString(CustomGameManager.SetupKey, setup);
        prefs.SetString("CustomMap", map);
        prefs.SetString(CustomGameManager.StartKey, map);
        // A score left by the damaged game; the new game at the end must start from 0 and not from
        // 50.
        prefs.SetInt("CustomScore", 50);
        using var g = new HeadlessGame(prefs: prefs);
        g.Key(Key.D4);
        Assert.True(g.Root.CustomHud.SetupOpen);
        Assert.False(g.Root.Custom.HasGame);
        Assert.False(g.Root.CustomHud.continueButton.ActiveSelf);
        Assert.Equal("The saved Custom game could not be read; pick a new board.", g.Root.Toast.text.Text);
        g.Key(Key.Enter);
        g.Run(5.5);
        Assert.Equal(GameMode.Custom, g.Game.gameMode);
        Assert.Equal(0, g.Game.score);
    }

    [Fact]
    public void A_cleared_board_ends_with_its_bonus_and_its_place_among_its_configuration()
    {
        using var g = new HeadlessGame(sqlite: true);
        var all = Grid("BBBBB", "BBBBB", "BBBBB", "BBBBB", "BBBBB");
        // Number 0 goes with a board that was handed in, and such a setup is recorded with the
        // word file in place of a number.
        var setup = new CustomSetup(5, 5, 2, ScoreRules.Standard, 0);
        // A game of another configuration does not count for this one's places.
        g.E.Records.Add(new GameRecord("Custom", 5000, null, "2026-01-01T00:00:00") { Setup = "5x5 c3 standard #4" });
        g.E.Records.Add(new GameRecord("Custom", 1, null, "2026-01-01T00:00:00") { Setup = "5x5 c2 standard #8" });
        Start(g, setup, all);
        g.TapCell(0, 0);
        g.Run(3);
        Assert.Equal(BoardPhase.Over, g.Game.Flow.Phase);
        // One tap takes all 25 boxes: (25 - 2)² = 529 points, and the empty board adds 1000, which
        // makes 1529.
        Assert.Equal(23 * 23 + 1000, g.Game.score);
        Assert.Equal(1000, g.Game.customBonus);
        Assert.Equal(0, g.Game.customBoxesLeft);
        // The 5000 belongs to three colours and is left out, so the new game is measured against
        // the score of 1 and comes first.
        Assert.Equal(1, g.Game.lastPlace);
        var over = g.Root.CustomHud;
        Assert.True(over.overPanel.ActiveSelf);
        Assert.Equal("Clear bonus +1000", over.overDetail.Text);
        var mine = g.E.Records.Best("Custom", "5x5 c2 standard", 10);
        Assert.Equal(new[] { 1529, 1 }, mine.Select(r => r.Score));
        Assert.Equal("5x5 c2 standard file", mine[0].Setup);
        // Two games of this configuration, their average (1529 + 1) / 2 = 765, and the best.
        Assert.Equal(new ModeStats(2, 765, 1529), g.E.Records.Stats("Custom", "5x5 c2 standard"));
        // Asked without a configuration, the store ranks the whole mode, so the 5000 leads again.
        Assert.Equal(5000, g.E.Records.Best("Custom", 1)[0].Score);
    }

    [Fact]
    public void A_board_without_a_move_ends_with_the_boxes_left()
    {
        using var g = new HeadlessGame();
        // A chequered board has no two equal neighbours, so all 25 boxes stay.
        Start(g, new CustomSetup(5, 5, 2, ScoreRules.Boxfall, 0), Grid("BGBGB", "GBGBG", "BGBGB", "GBGBG", "BGBGB"));
        // Dealt without a move, it ends as soon as it is in.
        Assert.Equal(BoardPhase.Over, g.Game.Flow.Phase);
        Assert.Equal(25, g.Game.customBoxesLeft);
        Assert.Equal("No moves left", g.Root.CustomHud.overTitle.Text);
        Assert.Equal("25 boxes left", g.Root.CustomHud.overDetail.Text);
        // Played to its end, a numbered board leaves what it leaves.
        Start(g, Small);
        // A move takes at least two boxes, so 25 boxes allow 12 moves at the most; the limit keeps
        // a game that does not end from looping for ever.
        for (int moves = 0; g.Game.Flow.Phase != BoardPhase.Over && moves < 25; moves++)
        {
            var (x, y) = AnyGroup(g.Game);
            g.TapCell(x, y);
            g.Run(3);
        }
        Assert.Equal(BoardPhase.Over, g.Game.Flow.Phase);
        int left = g.Game.BoxMatrix.Cast<BoxColor>().Count(c => c != BoxColor.Space);
        Assert.Equal(left, g.Game.customBoxesLeft);
        // What a greedy-free run of first groups leaves is not fixed here, so the bonus is derived
        // from the count of boxes left.
        Assert.Equal(left == 0 ? 1000 : 0, g.Game.customBonus);
        Assert.Equal(g.Game.score, g.E.Records.Best("Custom", Small.Configuration, 1)[0].Score);
    }

    [Fact]
    public void Hover_shows_the_chosen_rules_points()
    {
        using var g = new HeadlessGame();
        Start(g, new CustomSetup(5, 5, 2, ScoreRules.Standard, 0), Grid("BGBGB", "GBGBG", "BGBGB", "GBGBG", "BGBBB"));
        var group = new List<Location>();
        // Four blues: (4 - 2)² under the standard rules, not Boxfall's 80.
        Assert.Equal(4, g.Game.GroupAt(0, 2, group));
        Assert.Equal(4, group.Count);
    }

    [Theory]
    [InlineData(9, 5, ScoreRules.Standard)]
    [InlineData(5, 12, ScoreRules.Boxfall)]
    public void The_hint_points_at_a_group_of_a_board_that_is_not_square(int width, int height, ScoreRules rules)
    {
        using var g = new HeadlessGame();
        Start(g, new CustomSetup(width, height, 4, rules, 5));
        Assert.True(g.Game.ShowHint());
        // The search runs on a worker; its ring comes with the next frame.
        g.Game.WaitForHint();
        g.Frames(1);
        var hinted = g.Game.HintedCells.ToList();
        var group = new List<Location>();
        // The model names the whole group around the first hinted cell, and the hint must cover
        // just those cells. The order of the two lists may differ, so both are sorted by row * 100
        // + column, which is unique because a board has at most 30 columns.
        g.Game.Model.GroupAt(hinted[0].x, hinted[0].y, group);
        Assert.True(hinted.Count >= 2);
        Assert.Equal(group.OrderBy(l => l.x * 100 + l.y), hinted.OrderBy(l => l.x * 100 + l.y));
    }

    // ---- the records of each configuration -------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_record_stores_rank_and_count_per_configuration(bool sqlite)
    {
        using var dir = new TempDir();
        // The store on disk exists for one of the two cases; the records in memory need none, so
        // prefs stays null there.
        using var prefs = sqlite ? SqlitePrefs.Open(dir.Path, out _) : null;
        IRecords records = sqlite ? new SqliteRecords(prefs!) : new MemoryRecords();
        GameRecord R(int score, string? setup, string at, string mode = "Custom") => new(mode, score, null, at) { Setup = setup };
        // The three standard games differ in board number or come from a file, yet share one
        // configuration; the Boxfall game of the same size and colours does not.
        records.Add(R(300, "15x15 c5 standard #1", "2026-01-01T10:00:00"));
        records.Add(R(900, "15x15 c5 boxfall #1", "2026-01-01T10:01:00"));
        records.Add(R(500, "15x15 c5 standard #77", "2026-01-01T10:02:00"));
        records.Add(R(400, "15x15 c5 standard file", "2026-01-01T10:03:00"));
        records.Add(R(700, null, "2026-01-01T10:04:00", "Classic"));
        Assert.Equal(new[] { 500, 400, 300 }, records.Best("Custom", "15x15 c5 standard", 10).Select(r => r.Score));
        Assert.Equal(new[] { 300, 500, 400 }, records.Latest("Custom", "15x15 c5 standard", 10).Select(r => r.Score));
        // The average is (300 + 500 + 400) / 3 = 400.
        Assert.Equal(new ModeStats(3, 400, 500), records.Stats("Custom", "15x15 c5 standard"));
        // Place ranks a record without storing it: it is one more than the number of better scores
        // in its configuration. For 450 the 500 is better, so it is second; in 9x9, with no games,
        // it is first. A Classic record has no setup and is ranked within its mode.
        Assert.Equal(2, records.Place(R(450, "15x15 c5 standard #3", "2026-01-02T00:00:00")));
        Assert.Equal(2, records.Place(R(450, "15x15 c5 boxfall #3", "2026-01-02T00:00:00")));
        Assert.Equal(1, records.Place(R(450, "9x9 c5 boxfall #3", "2026-01-02T00:00:00")));
        Assert.Equal(2, records.Place(R(600, null, "2026-01-02T00:00:00", "Classic")));
        // The three standard games and the Boxfall one; the Classic game and the records given to
        // Place are not counted.
        Assert.Equal(4, records.Stats("Custom").Games);
    }

    [Fact]
    public void The_records_screen_shows_Custom_games_one_configuration_at_a_time_with_their_board_numbers()
    {
        using var g = new HeadlessGame();
        g.E.Records.Add(new GameRecord("Custom", 300, null, "2026-01-01T10:00:00") { Setup = "15x15 c5 standard #12" });
        g.E.Records.Add(new GameRecord("Custom", 800, null, "2026-01-01T11:00:00") { Setup = "9x6 c3 boxfall #7" });
        g.Key(Key.K);
        var screen = g.Game.startMenu.Child("RecordsScreen").Require<RecordsScreen>();
        g.Key(Key.D5);
        Assert.Equal(RecordsScreen.CustomTab, screen.mode);
        // The configuration last chosen (the default one here) comes first.
        Assert.Equal("15 x 15, 5 colours, standard rules", screen.customLine.Text);
        Assert.Equal(("300", "No. 12"), (screen.score[0].Text, screen.level[0].Text));
        // One game of this configuration fills one row, and the row after it must be hidden, or
        // the other configuration's game would seem to be in this list.
        Assert.False(screen.rows[1].ActiveSelf);
        // C moves on to the next configuration that has games, and S then shows the figures of
        // that one: a single game of 800.
        g.Key(Key.C);
        Assert.Equal("9 x 6, 3 colours, Boxfall rules", screen.customLine.Text);
        Assert.Equal(("800", "No. 7"), (screen.score[0].Text, screen.level[0].Text));
        g.Key(Key.S);
        Assert.Equal("1", screen.games.Text);
        Assert.Equal("800", screen.best.Text);
        g.Key(Key.D2);
        // The bar that names the configuration belongs to the Custom tab and goes when another tab
        // is chosen.
        Assert.False(screen.customBar.ActiveSelf);
    }

    // ---- the command line ------------------------------------------------------------------

    static ParseResult Parse(params string[] args) => CommandLine.Parse(args, _ => null, "/home/player");

    [Fact]
    public void Custom_options_are_read()
    {
        var o = Parse("--custom", "20x12", "--colours", "8", "--number", "42", "--rules", "boxfall").Options;
        var setup = CustomLaunch.Prepare(o, out var board, out var error);
        Assert.Null(error);
        Assert.Null(board);
        Assert.Equal(new CustomSetup(20, 12, 8, ScoreRules.Boxfall, 42), setup);
        // Options left out take their defaults: 5 colours, standard rules and number 0, which
        // stands for no number chosen. Without a Custom option at all there is no setup.
        Assert.Equal(new CustomSetup(15, 15, 5, ScoreRules.Standard, 0), CustomLaunch.Prepare(Parse("--custom", "15x15").Options, out _, out _));
        Assert.Null(CustomLaunch.Prepare(Parse().Options, out _, out _));
    }

    /// <summary>
    /// These are refused by the parser, before CustomLaunch is asked: values just outside their
    /// limits, options that need --custom, and pairs that contradict each other. The whole message
    /// is compared, so a change of wording has to be made here too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--custom", "4x15" }, "--custom: '4x15' is not a board size such as 15x15 (each side 5 to 30).")]
    [InlineData(new[] { "--custom", "15x31" }, "--custom: '15x31' is not a board size such as 15x15 (each side 5 to 30).")]
    [InlineData(new[] { "--custom", "big" }, "--custom: 'big' is not a board size such as 15x15 (each side 5 to 30).")]
    [InlineData(new[] { "--custom", "9x9", "--colours", "9" }, "--colours: '9' is not a colour count from 2 to 8.")]
    [InlineData(new[] { "--custom", "9x9", "--number", "abc" }, "--number: 'abc' is not a board number from 1 to 2147483647.")]
    [InlineData(new[] { "--custom", "9x9", "--number", "0" }, "--number: '0' is not a board number from 1 to 2147483647.")]
    [InlineData(new[] { "--custom", "9x9", "--number", "2147483648" }, "--number: '2147483648' is not a board number from 1 to 2147483647.")]
    [InlineData(new[] { "--number", "5" }, "--number goes with --custom WxH.")]
    [InlineData(new[] { "--clearable" }, "--clearable goes with --custom WxH.")]
    [InlineData(new[] { "--custom", "9x9", "--clearable", "--number", "5" }, "--clearable looks for a random board; --number names one: give one of them.")]
    [InlineData(new[] { "--custom", "9x9", "--board", "b.txt" }, "--custom and --board each start a game: give one of them.")]
    [InlineData(new[] { "--board" }, "--board needs a board file.")]
    public void Bad_custom_options_are_refused_with_a_reason(string[] args, string error)
    {
        var r = Parse(args);
        Assert.False(r.Ok);
        Assert.Equal(error, r.Error);
    }

    /// <summary>
    /// Lines and columns count from 1, and columns count characters, not cells: in "0 1 9" the 9 is
    /// at column 5. A short row is reported just past its end, so the 7 characters of "0 1 2 3"
    /// give column 8. Comment lines count as lines. In the last case the second board, after the
    /// blank line, is not read.
    /// </summary>
    [Theory]
    [InlineData("0 1 2 3 4\n0 1 2 3 4\n0 1 2 3 4\n0 1 2 3 4\n0 1 2 3 4\n", null)]
    [InlineData("0 1 2 3 4\n0 1 2 3\n0 1 2 3 4\n0 1 2 3 4\n0 1 2 3 4\n", "line 2, column 8: this row has 4 cells, the board's first row (line 1) has 5")]
    [InlineData("# a comment\n0 1 2 3 4\n0 1 9 3 4\n0 1 2 3 4\n0 1 2 3 4\n0 1 2 3 4\n", "line 3, column 5: colour 9 is out of range (0 to 7)")]
    [InlineData("0 1 x 3 4\n", "line 1, column 5: 'x' is not a colour (0 to 7, separated by spaces)")]
    [InlineData("0 1\n1 0\n", "A board is 5 to 30 boxes wide and high, not 2 x 2.")]
    [InlineData("0 0 0 0 0\n0 0 0 0 0\n0 0 0 0 0\n0 0 0 0 0\n0 0 0 0 0\n\n1 1\n", null)]
    public void A_board_file_is_played_from_its_first_board_or_refused_with_line_and_column(string text, string? fault)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "board.txt");
        File.WriteAllText(file, text);
        var setup = CustomLaunch.Prepare(Parse("--board", file, "--rules", "boxfall").Options, out var board, out var error);
        if (fault != null)
        {
            Assert.Null(setup);
            // The path comes first, so the message says which file to look in.
            Assert.Equal(file + ": " + fault, error);
            return;
        }
        Assert.Null(error);
        Assert.NotNull(board);
        // The size comes from the file, as no option gives it, while the rules come from --rules.
        Assert.Equal((5, 5), (setup!.Value.Width, setup.Value.Height));
        Assert.Equal(ScoreRules.Boxfall, setup.Value.Rules);
        Assert.True(setup.Value.FromFile);
        // The top row of the file is the top row of the board.
        Assert.Equal(BoxColor.Blue, board![4, 0]);
    }

    [Fact]
    public void The_program_refuses_a_bad_board_file_before_any_window_and_keeps_the_store()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        var file = Path.Combine(dir.Path, "b.txt");
        File.WriteAllText(file, "0 1 2 3 4\n0 1 2 3 4\n0 1 2 3 4\n0 1 2 3 4\n0 1 2 8 4\n");
        var run = DesktopProgram.Run(new[] { "--board", file, "--data-dir", data }, withDisplay: false);
        // Exit code 2 reports a refused start. The data folder must not exist afterwards, which
        // shows that the board file was checked before the store was opened.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(file + ": line 5, column 7: colour 8 is out of range (0 to 7)", run.Stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data));
        var size = DesktopProgram.Run(new[] { "--custom", "31x5" }, withDisplay: false);
        Assert.Equal(2, size.ExitCode);
        Assert.Contains("--custom: '31x5' is not a board size such as 15x15 (each side 5 to 30).", size.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_board_file_is_said_so()
    {
        CustomLaunch.Prepare(Parse("--board", "/nonexistent/boxfall/board.txt").Options, out _, out var error);
        // The text in the brackets is left open, so the test pins the path and the kind of failure
        // alone.
        Assert.StartsWith("/nonexistent/boxfall/board.txt: cannot be read (", error);
    }

    [Fact]
    public void A_board_file_starts_a_Custom_game_in_the_scene()
    {
        var setup = new CustomSetup(5, 5, 2, ScoreRules.Standard, 0);
        var board = Grid("BGBGB", "GBGBG", "BGBGB", "GBGBG", "BGBBB");
        // As the command line hands it in: started with the scene, not from the menu.
        var prefs = new MemoryPrefs();
        // The hook sets the setup and the board before the scene runs, so no key is pressed and
        // the menu must already be hidden.
        using var g = new HeadlessGame(prefs: prefs, closeDaily: false, setupHook: st => { st.CustomStart = setup; st.CustomBoard = board; });
        g.Run(5.5);
        Assert.False(g.Game.startMenu.ActiveSelf);
        Assert.Equal(GameMode.Custom, g.Game.gameMode);
        Assert.Equal(Rows(board), Rows(g.Game.BoxMatrix));
        // The saved setup says file, so a later session knows that the board cannot be dealt again
        // from a number.
        Assert.Equal("5x5 c2 standard file", g.Prefs.GetString(CustomGameManager.SetupKey));
    }
}
