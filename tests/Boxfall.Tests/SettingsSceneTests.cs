using Boxfall.I18n;
using Boxfall.Platform;
using Boxfall.Scene;
using Boxfall.Settings;
using Xunit;

namespace Boxfall.Tests;

/// <summary>The settings screen, the new-game question, and the scene in another language.</summary>
public class SettingsSceneTests
{
    static Node Settings(HeadlessGame g) => g.E.UIRoot.Find("Settings")!;

    static string Value(HeadlessGame g, int row) => Settings(g).Child("Card").Child("Value" + row).Child("Caption").Require<TextLabel>().Text;

    [Fact]
    public void O_opens_the_settings_and_each_change_survives_a_restart()
    {
        using var dir = new TempDir();
        using (var prefs = SqlitePrefs.Open(dir.Path, out _))
        using (var g = new HeadlessGame(prefs: prefs))
        {
            g.Key(Key.O);
            Assert.True(Settings(g).ActiveSelf);
            // 1 sound, 2 music, 4 colours, 5 marks, 6 motion, 7 text, 8 theme, 9 the question.
            foreach (var k in new[] { Key.D1, Key.D2, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9 }) g.Key(k);
            Assert.Equal("Off", Value(g, 0));
            Assert.Equal("Red-green safe", Value(g, 3));
            g.Key(Key.Escape);
            Assert.False(Settings(g).ActiveSelf);
        }
        using (var prefs = SqlitePrefs.Open(dir.Path, out _))
        using (var g = new HeadlessGame(prefs: prefs, confirm: true))
        {
            var s = g.Root.Settings;
            // Each row flipped once: marks off to on, and the question (off in this harness) on.
            Assert.Equal((false, false, "deutan", true, true, "large", "dark", true),
                (s.Sound, s.Music, s.Palette, s.LargeMarks, s.ReducedMotion, s.TextSize, s.Theme, s.ConfirmNewGame));
            // The switches start as stored, and the scene was built for the stored look.
            Assert.False(g.E.UIRoot.Find("StartMenu")!.Child("SoundSwitch").Require<ControlAudio>().isON);
            Assert.True(g.E.DarkTheme);
            Assert.True(g.E.LargeText);
        }
    }

    [Fact]
    public void M_is_stored_as_the_sound_setting()
    {
        using var dir = new TempDir();
        using (var prefs = SqlitePrefs.Open(dir.Path, out _))
        using (var g = new HeadlessGame(prefs: prefs)) g.Key(Key.M);
        using var again = SqlitePrefs.Open(dir.Path, out _);
        Assert.Equal(0, again.GetInt(PlayerSettings.SoundKey, -1));
    }

    [Fact]
    public void A_bad_stored_value_is_said_once_and_replaced_by_the_default()
    {
        using var dir = new TempDir();
        using (var prefs = SqlitePrefs.Open(dir.Path, out _)) prefs.SetString(PlayerSettings.ThemeKey, "neon");
        using (var prefs = SqlitePrefs.Open(dir.Path, out _))
        using (var g = new HeadlessGame(prefs: prefs))
        {
            var notice = g.E.UIRoot.Find("Notice");
            Assert.NotNull(notice);
            Assert.Contains("back to its default", notice!.Child("Card").Child("Text").Require<TextLabel>().Text, StringComparison.Ordinal);
            Assert.Equal("light", g.Root.Settings.Theme);
        }
        using (var prefs = SqlitePrefs.Open(dir.Path, out _))
        using (var g = new HeadlessGame(prefs: prefs)) Assert.Null(g.E.UIRoot.Find("Notice"));
    }

    [Fact]
    public void R_over_a_run_with_points_asks_first_and_Esc_keeps_the_run()
    {
        using var g = new HeadlessGame(confirm: true);
        g.StartMode(GameMode.Classic);
        g.Game.score = 120;
        g.Key(Key.R);
        var ask = g.E.UIRoot.Find("Confirm")!;
        Assert.True(ask.ActiveSelf);
        g.Key(Key.Escape);
        Assert.False(ask.ActiveSelf);
        Assert.Equal(120, g.Game.score);
        g.Key(Key.R);
        g.Key(Key.Enter);
        Assert.False(ask.ActiveSelf);
        Assert.Equal(0, g.Game.score);
    }

    [Fact]
    public void With_the_question_turned_off_or_no_points_yet_R_replays_at_once()
    {
        using var g = new HeadlessGame(confirm: false);
        g.StartMode(GameMode.Classic);
        g.Game.score = 120;
        g.Key(Key.R);
        Assert.NotEqual(true, g.E.UIRoot.Find("Confirm")?.ActiveSelf);
        Assert.Equal(0, g.Game.score);
        using var fresh = new HeadlessGame(confirm: true);
        fresh.StartMode(GameMode.Classic);
        fresh.Key(Key.R);
        Assert.NotEqual(true, fresh.E.UIRoot.Find("Confirm")?.ActiveSelf);
    }

    static Catalog Shipped(string code) => Catalogs.Load(code);

    [Fact]
    public void A_german_scene_shows_german_on_the_menu_the_hud_and_the_help()
    {
        using var g = new HeadlessGame(catalog: Shipped("de"));
        var menu = g.E.UIRoot.Find("StartMenu")!;
        Assert.Equal("Locker", menu.Child("CasualButton").Child("Name").Require<TextLabel>().Text);
        Assert.Equal("Knack die Kisten. Jag den Rekord.", menu.Child("Tagline").Require<TextLabel>().Text);
        g.StartMode(GameMode.Casual);
        Assert.Equal("Level 1", g.E.UIRoot.Find("EntryBanner")!.Child("Title").Require<TextLabel>().Text);
        Assert.Equal("Ziel 1000", g.E.UIRoot.Find("EntryBanner")!.Child("Subtitle").Require<TextLabel>().Text);
        Assert.Equal("Spielregeln", g.E.UIRoot.Find("Help")!.Child("Card").Child("Page0").Child("Title").Require<TextLabel>().Text);
    }

    [Theory]
    [InlineData("en", 1, "You have 1 coin")]
    [InlineData("en", 2, "You have 2 coins")]
    [InlineData("ru", 1, "У вас 1 монета")]
    [InlineData("ru", 3, "У вас 3 монеты")]
    [InlineData("ru", 25, "У вас 25 монет")]
    [InlineData("pl", 22, "Masz 22 monety")]
    [InlineData("fr", 0, "Vous avez 0 pièce")]
    public void The_coin_shop_says_the_balance_in_the_plural_the_number_asks_for(string code, int coins, string expected)
    {
        using var g = new HeadlessGame(catalog: code == "en" ? null : Shipped(code));
        g.StartMode(GameMode.Casual);
        g.Root.Wallet.Coins = coins;
        g.Key(Key.C);
        Assert.True(g.Root.Shop.Open);
        Assert.Equal(expected, g.Root.Shop.coinsLine.Text);
    }

    public static IEnumerable<object[]> Languages() => Catalogs.Available().Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_help_page_fits_its_card_in_every_language(string code)
    {
        var c = Shipped(code);
        Assert.False(c.IsEnglish);
        foreach (var (title, paragraphs) in GameScene.HelpText)
        {
            // The page's type shrinks down to 24 pixels; at that size the lines must fit the 1000 pixels above the buttons.
            var lines = GameScene.HelpLines(c, paragraphs, 24);
            Assert.True(lines.Count * 24 * 70 / 36f <= 1000, code + " " + title + ": " + lines.Count + " lines");
            foreach (var l in lines) Assert.True(TextWrap.Width(l, 24) <= 900, code + ": " + l);
        }
    }

    [Fact]
    public void Reduced_motion_settles_a_new_board_sooner()
    {
        static int FramesToReady(bool calm)
        {
            using var g = new HeadlessGame();
            g.Root.Settings.ReducedMotion = calm;
            g.CloseDaily();
            g.Key(Key.D2);
            int frames = 0;
            while (!g.Game.canClick || g.Pieces().Count() < 144 || g.Pieces().Any(p => !p.canMove))
            {
                g.Frames(1);
                if (++frames > 2000) break;
            }
            return frames;
        }
        int normal = FramesToReady(false), calm = FramesToReady(true);
        Assert.True(calm < normal * 0.6, calm + " frames calm, " + normal + " as ever");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_puts_the_hud_in_place_without_a_slide(bool calm)
    {
        using var g = new HeadlessGame();
        g.Root.Settings.ReducedMotion = calm;
        g.CloseDaily();
        g.Key(Key.D2);
        var ys = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            ys.Add(g.Root.EndlessHud.Node.LocalPosition.Y);
            g.Frames(1);
        }
        if (calm) Assert.All(ys, y => Assert.Equal(0, y));
        else Assert.Contains(ys, y => y < -50);
        Assert.Equal(0, g.Root.EndlessHud.Node.LocalPosition.Y);
    }

    [Theory]
    [InlineData("A short line", 880, 36, 1)]
    [InlineData("箱を崩して、ベストを目指せ。箱を崩して、ベストを目指せ。箱を崩して、ベストを目指せ。", 600, 36, 3)]
    public void Wrapping_breaks_latin_at_spaces_and_cjk_anywhere(string text, float width, float size, int lines)
    {
        var l = TextWrap.Lines(text, width, size);
        Assert.Equal(lines, l.Count);
        // A closing sign may hang past the edge rather than start a line.
        Assert.All(l, x => Assert.True(TextWrap.Width(x, size) <= width + size));
        Assert.Equal(text.Replace(" ", "", StringComparison.Ordinal), string.Concat(l).Replace(" ", "", StringComparison.Ordinal));
    }
}
