using Boxfall.Desktop;
using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

/// <summary>"Only boards that can be cleared": boards dealt once the solver has cleared them, by number.</summary>
public class ClearableTests
{
    static readonly SearchBudget Small = SearchBudget.Bounded(16);

    /// <summary>The solver's line played on the game's own board model, from the numbered board.</summary>
    static bool ClearsOnTheModel(CustomSetup setup, IReadOnlyList<(int X, int Y)> line)
    {
        var model = new BoardModel(setup.Deal(), GameMode.Custom) { Rules = ScoreRules.Standard };
        var random = new SeededRandom(1);
        foreach (var (x, y) in line)
            if (model.Play(y, x, random) < 0) return false;
        return model.Cleared;
    }

    static bool SolverClears(CustomSetup setup)
        => Solver.Solve(BoardNumbers.Deal(setup.Number, setup.Width, setup.Height, setup.Colours), Small.Options(ScoreRules.Standard)).Cleared;

    [Fact]
    public void The_first_numbers_the_solver_cannot_clear_give_way_to_a_later_one_that_it_clears_on_the_model()
    {
        // 8 x 8 of 4 colours: about one board in two is cleared by this small search.
        var shape = new CustomSetup(8, 8, 4, ScoreRules.Boxfall, 1);
        ClearableSearch.Outcome? later = null;
        int first = 0;
        for (int n = 1; n <= 60 && later == null; n++)
        {
            var r = ClearableSearch.Run(shape.WithNumber(n), Small);
            if (r.Cleared && r.Tried >= 2) { later = r; first = n; }
        }
        Assert.NotNull(later);
        Assert.Equal(first + later!.Tried - 1, later.Number);
        for (int n = first; n < later.Number; n++) Assert.False(SolverClears(shape.WithNumber(n)), $"board {n}");
        Assert.True(ClearsOnTheModel(shape.WithNumber(later.Number), later.Line));
        // The proof is repeatable: the same start and budget come to the same board.
        Assert.Equal(later, ClearableSearch.Run(shape.WithNumber(first), Small) with { Line = later.Line });
        Assert.Equal(later.Line, ClearableSearch.Run(shape.WithNumber(first), Small).Line);
    }

    [Fact]
    public void When_no_board_is_cleared_in_the_budget_the_next_number_is_dealt()
    {
        // Thirty boxes of eight colours: hardly ever a board without a lone box at the end.
        var shape = new CustomSetup(5, 6, 8, ScoreRules.Standard, 1);
        ClearableSearch.Outcome? none = null;
        int first = 0;
        for (int n = 1; n <= 200 && none == null; n += ClearableSearch.BoundedBoards)
        {
            var r = ClearableSearch.Run(shape.WithNumber(n), Small);
            if (!r.Cleared) { none = r; first = n; }
        }
        Assert.NotNull(none);
        Assert.Equal(ClearableSearch.BoundedBoards, none!.Tried);
        Assert.Equal(first + ClearableSearch.BoundedBoards, none.Number);
        Assert.Empty(none.Line);
        Assert.Equal(1, ClearableSearch.Next(int.MaxValue));
    }

    [Fact]
    public void The_setup_option_is_kept_deals_a_cleared_board_by_its_number_and_the_panel_keeps_drawing()
    {
        using var g = new HeadlessGame();
        g.Key(Key.D4);
        var hud = g.Root.CustomHud;
        Assert.False(hud.clearable);
        // Down to the last row, the option, and on; the rest of the choice is 8 x 8 of 4 colours.
        for (int i = 0; i < CustomHud.ClearableRow; i++) g.Key(Key.Down);
        g.Key(Key.Right);
        Assert.True(hud.clearable);
        Assert.Equal("On", hud.values[CustomHud.ClearableRow].Text);
        hud.choice = new CustomSetup(8, 8, 4, ScoreRules.Standard, 0);
        g.Key(Key.Enter);
        Assert.True(hud.Looking);
        Assert.True(hud.lookingLine!.Node.ActiveSelf);
        Assert.Equal("Looking for a board that can be cleared...", hud.lookingLine.Text);
        Assert.Equal("Esc stops looking", hud.typingHint.Text);
        // Other keys wait for the search; the frames go on meanwhile.
        g.Key(Key.Left);
        Assert.True(hud.clearable);
        hud.LookingJob!.Wait();
        g.Frames(2);
        Assert.False(hud.Looking);
        var found = hud.lastFound!;
        Assert.Equal(GameMode.Custom, g.Game.gameMode);
        var setup = g.Game.customSetup;
        Assert.Equal(found.Number, setup.Number);
        Assert.Equal(new CustomSetup(8, 8, 4, ScoreRules.Standard, found.Number), setup);
        Assert.Equal(HeadlessGame.MapText(setup.Deal()), HeadlessGame.MapText(g.Game.BoxMatrix));
        if (found.Cleared) Assert.True(ClearsOnTheModel(setup, found.Line));
        Assert.Equal(1, g.Prefs.GetInt(CustomGameManager.ChoiceClearableKey));

        // Kept: the panel opens with it on again.
        g.Key(Key.H);
        g.Run(1);
        g.Key(Key.D4);
        Assert.True(hud.SetupOpen);
        Assert.True(hud.clearable);
    }

    [Fact]
    public void Esc_while_looking_stops_the_search_and_a_typed_number_is_played_as_it_is()
    {
        using var g = new HeadlessGame();
        g.Key(Key.D4);
        var hud = g.Root.CustomHud;
        hud.clearable = true;
        // Boards large enough that the search is still running at the next key.
        hud.choice = new CustomSetup(30, 30, 8, ScoreRules.Standard, 0);
        g.Key(Key.Enter);
        var job = hud.LookingJob!;
        g.Key(Key.Escape);
        Assert.False(hud.Looking);
        Assert.True(hud.SetupOpen);
        job.Wait();
        g.Frames(3);
        Assert.NotEqual(GameMode.Custom, g.Game.gameMode);

        g.Key(Key.N);
        foreach (var k in new[] { Key.D9, Key.D9 }) g.Key(k);
        g.Key(Key.Enter);
        Assert.False(hud.Looking);
        g.Run(5.5);
        Assert.Equal(99, g.Game.customSetup.Number);
    }

    [Fact]
    public void The_command_lines_clearable_game_is_looked_for_with_the_setup_in_sight()
    {
        Assert.True(CommandLine.Parse(new[] { "--custom", "9x7", "--clearable" }, _ => null, "/home/player").Options.Clearable);
        using var g = new HeadlessGame(setupHook: s => { s.CustomStart = new CustomSetup(9, 7, 3, ScoreRules.Boxfall, 0); s.CustomClearable = true; });
        g.Frames(1);
        var hud = g.Root.CustomHud;
        Assert.True(hud.Looking);
        Assert.True(hud.SetupOpen);
        hud.LookingJob!.Wait();
        g.Frames(2);
        g.Run(5.5);
        Assert.Equal(GameMode.Custom, g.Game.gameMode);
        Assert.Equal(new CustomSetup(9, 7, 3, ScoreRules.Boxfall, hud.lastFound!.Number), g.Game.customSetup);
        Assert.True(hud.lastFound.Cleared);
    }

    /// <summary>An 8 x 6 Custom game played to its end, with "Only boards that can be cleared" on.</summary>
    static CustomSetup PlayedToItsEndWithTheOptionOn(HeadlessGame g)
    {
        var setup = new CustomSetup(8, 6, 3, ScoreRules.Standard, 4);
        g.Root.Custom.SetChoice(setup.WithNumber(0), clearable: true);
        g.Game.StartCustom(setup);
        g.Run(5.5);
        ReplayTests.PlayGreedy(g, 400);
        return setup;
    }

    [Fact]
    public void New_board_at_a_games_end_looks_for_one_that_can_be_cleared_when_the_setup_asks_for_it()
    {
        using var g = new HeadlessGame();
        var setup = PlayedToItsEndWithTheOptionOn(g);
        Assert.Equal(BoardPhase.Over, g.Game.Flow.Phase);
        var hud = g.Root.CustomHud;
        g.Key(Key.N);
        Assert.True(hud.Looking);
        Assert.False(hud.overPanel.ActiveSelf);
        hud.LookingJob!.Wait();
        g.Frames(2);
        g.Run(5.5);
        Assert.True(hud.lastFound!.Cleared);
        Assert.Equal(setup.WithNumber(hud.lastFound.Number), g.Game.customSetup);
        Assert.Equal(BoardPhase.Ready, g.Game.Flow.Phase);
    }

    [Fact]
    public void A_board_found_after_the_player_went_home_is_not_dealt_over_the_menu()
    {
        using var g = new HeadlessGame();
        var setup = PlayedToItsEndWithTheOptionOn(g);
        var hud = g.Root.CustomHud;
        g.Key(Key.N);
        Assert.True(hud.Looking);
        g.Key(Key.H);
        g.Run(1);
        Assert.True(g.Game.startMenu.ActiveSelf);
        hud.LookingJob?.Wait();
        g.Frames(2);
        g.Run(5.5);
        Assert.True(g.Game.startMenu.ActiveSelf);
        Assert.Equal(setup, g.Game.customSetup);
    }

    [Theory]
    [InlineData(Key.D2)]
    [InlineData(Key.D1)]
    [InlineData(Key.D3)]
    [InlineData(Key.D5)]
    public void A_board_found_after_the_player_left_the_setup_for_another_mode_is_not_dealt_over_it(Key mode)
    {
        using var g = new HeadlessGame();
        g.Key(Key.D4);
        var hud = g.Root.CustomHud;
        for (int i = 0; i < CustomHud.ClearableRow; i++) g.Key(Key.Down);
        g.Key(Key.Right);
        hud.choice = new CustomSetup(8, 8, 4, ScoreRules.Standard, 0);
        g.Key(Key.Enter);
        Assert.True(hud.Looking);
        var job = hud.LookingJob!;
        // However the setup goes while the search runs, its board is only dealt to an open setup.
        g.Key(mode);
        hud.setupPanel.Hide();
        g.Key(mode);
        g.Run(1);
        var before = (g.Game.gameMode, g.Game.daily);
        job.Wait();
        g.Frames(2);
        g.Run(1);
        Assert.Equal(before, (g.Game.gameMode, g.Game.daily));
        Assert.False(hud.SetupOpen);
    }

    [Fact]
    public void A_store_that_never_had_the_option_keeps_its_keys_as_they_were()
    {
        var prefs = new MemoryPrefs();
        using var g = new HeadlessGame(prefs: prefs);
        g.Root.Custom.SetChoice(CustomSetup.Default);
        Assert.False(prefs.HasKey(CustomGameManager.ChoiceClearableKey));
        g.Root.Custom.SetChoice(CustomSetup.Default, clearable: true);
        g.Root.Custom.SetChoice(CustomSetup.Default);
        Assert.Equal(0, prefs.GetInt(CustomGameManager.ChoiceClearableKey));
    }
}
