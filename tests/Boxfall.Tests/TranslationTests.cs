using System.Diagnostics;
using System.Text.RegularExpressions;
using Boxfall.Desktop;
using Boxfall.Desktop.Painting;
using Boxfall.I18n;
using Boxfall.Platform;
using Boxfall.Settings;
using Xunit;

namespace Boxfall.Tests;

public class PluralRuleTests
{
    const string Russian = "nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);";
    const string Polish = "nplurals=3; plural=(n==1 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);";
    const string Czech = "nplurals=3; plural=(n==1) ? 0 : (n>=2 && n<=4) ? 1 : 2;";
    const string French = "nplurals=2; plural=(n > 1);";
    const string Japanese = "nplurals=1; plural=0;";

    [Theory]
    [InlineData(Russian, 1, 0)] [InlineData(Russian, 21, 0)] [InlineData(Russian, 11, 2)] [InlineData(Russian, 3, 1)]
    [InlineData(Russian, 14, 2)] [InlineData(Russian, 22, 1)] [InlineData(Russian, 0, 2)] [InlineData(Russian, 105, 2)]
    [InlineData(Polish, 1, 0)] [InlineData(Polish, 21, 2)] [InlineData(Polish, 24, 1)] [InlineData(Polish, 12, 2)]
    [InlineData(Czech, 1, 0)] [InlineData(Czech, 4, 1)] [InlineData(Czech, 5, 2)]
    [InlineData(French, 0, 0)] [InlineData(French, 1, 0)] [InlineData(French, 2, 1)]
    [InlineData(Japanese, 7, 0)]
    public void The_header_picks_the_form_gettext_would(string header, long n, int form)
    {
        Assert.True(PluralRule.TryParse(header, out var rule));
        Assert.Equal(form, rule.Choose(n));
    }

    [Theory]
    [InlineData("nplurals=2; plural=(n >;")]
    [InlineData("nplurals=x; plural=n != 1;")]
    [InlineData("plural=n != 1;")]
    [InlineData("nplurals=2; plural=n % 0;")]
    public void A_broken_header_never_picks_a_form_that_is_not_there(string header)
    {
        // A division by zero parses; it is only found out when a number is asked about.
        Assert.Equal(header.Contains("% 0", StringComparison.Ordinal), PluralRule.TryParse(header, out var rule));
        for (int n = 0; n < 30; n++) Assert.InRange(rule.Choose(n), 0, rule.Count - 1);
    }
}

public class CatalogTests
{
    const string Po = """
        msgid ""
        msgstr ""
        "Content-Type: text/plain; charset=UTF-8\n"
        "Plural-Forms: nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);\n"

        #: src/Boxfall/scene/GameScene.cs
        msgid "Score"
        msgstr "Счёт"

        msgid "A long "
        "line"
        msgstr "Длинная "
        "строка \"в кавычках\"\n"

        msgctxt "month"
        msgid "May"
        msgstr "мая"

        msgid "May"
        msgstr "Можно"

        msgid "{0} game"
        msgid_plural "{0} games"
        msgstr[0] "{0} игра"
        msgstr[1] "{0} игры"
        msgstr[2] "{0} игр"

        #, fuzzy
        msgid "Home"
        msgstr "Дом?"

        msgid "Not yet"
        msgstr ""

        msgctxt "digit group separator"
        msgid "none"
        msgstr " "
        """;

    [Fact]
    public void Messages_contexts_plurals_and_escapes_are_read()
    {
        var c = Catalog.Parse("ru", Po);
        Assert.Equal("Счёт", c.Get("Score"));
        Assert.Equal("Длинная строка \"в кавычках\"\n", c.Get("A long line"));
        Assert.Equal("мая", c.Get("month", "May"));
        Assert.Equal("Можно", c.Get("May"));
        Assert.Equal("{0} игра", c.Get("{0} game", "{0} games", 21));
        Assert.Equal("{0} игры", c.Get("{0} game", "{0} games", 3));
        Assert.Equal("{0} игр", c.Get("{0} game", "{0} games", 11));
    }

    [Fact]
    public void Fuzzy_untranslated_and_unknown_messages_show_in_english()
    {
        var c = Catalog.Parse("ru", Po);
        Assert.Equal("Home", c.Get("Home"));
        Assert.Equal("Not yet", c.Get("Not yet"));
        Assert.Equal("Nowhere", c.Get("Nowhere"));
        Assert.Equal("{0} games", Catalog.English.Get("{0} game", "{0} games", 2));
        Assert.Equal("{0} game", Catalog.English.Get("{0} game", "{0} games", 1));
    }

    const string StorePo = """
        msgid ""
        msgstr "Content-Type: text/plain; charset=UTF-8\n"

        msgid "Progress is not being saved: {0}. The game keeps trying."
        msgstr "Der Fortschritt wird nicht gespeichert: {0}. Das Spiel versucht es weiter."

        msgid "the folder {0} is read-only"
        msgstr "der Ordner {0} ist schreibgeschützt"

        msgid "the disk is full"
        msgstr "der Datenträger ist voll"

        msgid "Your saved progress in {0} could not be opened ({1}); this game will not be kept."
        msgstr "({1}) {0}: nicht geöffnet."
        """;

    [Fact]
    public void A_line_of_the_store_is_shown_in_the_language_with_its_blanks_filled()
    {
        var de = Catalog.Parse("de", StorePo);
        string Shown(string line) => de.Refill(line, StoreTexts.Formats);
        Assert.Equal("Der Fortschritt wird nicht gespeichert: der Ordner /home/a (b) ist schreibgeschützt. Das Spiel versucht es weiter.",
            Shown(StoreTexts.Fill(StoreTexts.NotSaved, StoreTexts.Fill(StoreTexts.FolderReadOnly, "/home/a (b)"))));
        // A translation may put the blanks in another order; a cause the catalogue does not know (the
        // system's own words) stays as it came.
        Assert.Equal("(disk I/O error) /x/prefs.db: nicht geöffnet.", Shown(StoreTexts.Fill(StoreTexts.NotOpened, "/x/prefs.db", "disk I/O error")));
        Assert.Equal("der Datenträger ist voll\nSomething else", Shown(StoreTexts.DiskFull + "\nSomething else"));
        Assert.Equal(StoreTexts.Waiting, Shown(StoreTexts.Waiting));
        Assert.Equal("Progress is not being saved: the disk is full. The game keeps trying.",
            Catalog.English.Refill(StoreTexts.Fill(StoreTexts.NotSaved, StoreTexts.DiskFull), StoreTexts.Formats));
    }

    [Fact]
    public void Every_store_line_is_in_every_translation()
    {
        foreach (var code in Catalogs.Available())
        {
            var c = Catalogs.Load(code);
            var line = StoreTexts.Fill(StoreTexts.NotSaved, StoreTexts.DiskFull);
            Assert.NotEqual(line, c.Refill(line, StoreTexts.Formats));
            Assert.DoesNotContain("disk is full", c.Refill(line, StoreTexts.Formats), StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("fr", "1er 2e 3e 11e 21e 22e 101e")]
    [InlineData("sv", "1:a 2:a 3:e 11:e 21:a 22:a 101:a")]
    [InlineData("de", "1. 2. 3. 11. 21. 22. 101.")]
    [InlineData("en", "1st 2nd 3rd 11th 21st 22nd 101st")]
    public void Ordinals_follow_the_language_s_own_rules(string code, string expected)
    {
        var c = code == "en" ? Catalog.English : Catalogs.Load(code);
        Assert.Equal(expected, string.Join(" ", new[] { 1, 2, 3, 11, 21, 22, 101 }.Select(n => ControlGame.Ordinal(c, n))));
    }

    [Fact]
    public void Numbers_take_the_language_s_digit_groups_and_english_keeps_its_own()
    {
        var ru = Catalog.Parse("ru", Po);
        Assert.Equal("12 345 игр", ru.N("{0} game", "{0} games", 12345));
        Assert.Equal("1 234 567", ru.Number(1234567));
        Assert.Equal("-10 000", ru.Number(-10000));
        Assert.Equal("9999", ru.Number(9999));
        Assert.Equal("12345", Catalog.English.Number(12345));
        Assert.Equal("1 game", Catalog.English.N("{0} game", "{0} games", 1));
        Assert.Equal("b a", Catalog.English.F("{1} {0}", "a", "b"));
    }

    [Fact]
    public void Garbage_loses_its_lines_not_the_game()
    {
        var c = Catalog.Parse("xx", "msgid \"a\"\nmsgstr \"b\nmsgid\n\"loose\"\nmsgstr[9] \"x\"\n\0\0");
        Assert.Equal("z", c.Get("z"));
    }
}

public class LanguageChoiceTests
{
    static readonly string[] Shipped = { "de", "fr", "pt_BR", "ja", "zh_CN", "ru" };

    [Theory]
    [InlineData(null, "de", null, null, "C.UTF-8", "de")]
    [InlineData(null, "xx", null, null, "de_DE.UTF-8", "en")]            // LANGUAGE wins, and names nothing known
    [InlineData(null, "xx:fr", null, null, null, "fr")]
    [InlineData(null, "en:de", null, null, null, "en")]
    [InlineData(null, "de", null, null, "C", "en")]                      // as gettext: the C locale turns LANGUAGE off
    [InlineData(null, null, "ru_RU.UTF-8", "de_DE", "fr_FR", "ru")]      // LC_ALL before LC_MESSAGES before LANG
    [InlineData(null, null, null, "de_AT.UTF-8@euro", "fr_FR", "de")]
    [InlineData(null, null, null, null, "pt_BR.UTF-8", "pt_BR")]
    [InlineData(null, null, null, null, "pt_PT.UTF-8", "pt_BR")]
    [InlineData(null, null, null, null, "zh", "zh_CN")]
    [InlineData(null, null, null, null, "POSIX", "en")]
    [InlineData(null, null, null, null, null, "en")]
    [InlineData("ja", "de", null, null, "de_DE", "ja")]                  // the player's choice overrides the desktop
    [InlineData("en", "de", null, null, null, "en")]
    public void The_language_follows_gettext_s_order(string? stored, string? language, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, LanguageChoice.Resolve(stored, k => env.GetValueOrDefault(k), Shipped));
    }
}

public class LanguageSetupTests
{
    static Func<string, string?> Env(string language) => k => k == "LANGUAGE" ? language : null;

    [Fact]
    public void German_brings_its_letters_into_the_atlas_and_english_keeps_the_small_one()
    {
        var de = LanguageSetup.Choose(null, Env("de"), (_, _) => null);
        Assert.Equal("de", de.Catalog.Language);
        Assert.Null(de.Notice);
        Assert.Contains('ä', de.Glyphs.Codepoints);
        Assert.Contains('ü', de.Glyphs.Codepoints);
        var en = LanguageSetup.Choose(null, Env("xx"), (_, _) => throw new InvalidOperationException("no font lookup for English"));
        Assert.True(en.Catalog.IsEnglish);
        Assert.Null(en.Notice);
        Assert.Same(Glyphs.English, en.Glyphs.Codepoints);
    }

    [Fact]
    public void Japanese_without_a_cjk_font_is_english_with_a_notice()
    {
        var r = LanguageSetup.Choose(null, Env("ja"), (_, _) => null);
        Assert.True(r.Catalog.IsEnglish);
        Assert.Contains("fonts-noto-cjk", r.Notice, StringComparison.Ordinal);
        Assert.Same(Glyphs.English, r.Glyphs.Codepoints);
    }

    [Fact]
    public void Japanese_with_a_cjk_font_draws_from_it()
    {
        var face = new Glyphs.Face("/fonts/cjk.ttc", 0);
        var r = LanguageSetup.Choose(null, Env("ja"), (code, bold) => code == "ja" ? face with { Index = bold ? 1 : 0 } : null);
        Assert.Equal("ja", r.Catalog.Language);
        Assert.Null(r.Notice);
        Assert.Equal(face, r.Glyphs.Regular);
        Assert.Equal(1, r.Glyphs.Bold.Index);
        Assert.Contains('日', r.Glyphs.Codepoints);
    }

    [Theory]
    [InlineData("/nonexistent/font.ttc\n0\nen|ja|ko\n", "ja", false)]
    [InlineData("{self}\n2\nen|zh-cn|ja\n", "zh-cn", true)]
    [InlineData("{self}\n0\nen|de|ru\n", "ja", false)]                   // fc-match's nearest font lacks the script
    [InlineData("", "ja", false)]
    public void The_fontconfig_answer_counts_only_when_the_font_covers_the_language(string output, string lang, bool found)
    {
        var self = typeof(LanguageSetupTests).Assembly.Location;
        var face = SystemFonts.Parse(output.Replace("{self}", self, StringComparison.Ordinal), lang);
        Assert.Equal(found, face != null);
        if (found) Assert.Equal(2, face!.Value.Index);
    }

    [Fact]
    public void A_face_cut_from_a_collection_keeps_its_tables()
    {
        var ttf = File.ReadAllBytes(Path.Combine(Assets.FontDir, "DejaVuSans.ttf"));
        // A collection of one face: the table offsets move by the collection header's 16 bytes.
        var ttc = new byte[16 + ttf.Length];
        "ttcf"u8.CopyTo(ttc);
        ttc[5] = 1; ttc[11] = 1; ttc[15] = 16;
        ttf.CopyTo(ttc, 16);
        int tables = (ttf[4] << 8) | ttf[5];
        for (int i = 0; i < tables; i++)
        {
            int at = 16 + 12 + 16 * i + 8;
            uint off = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(at)) + 16;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(at), off);
        }
        var face = FontFile.Extract(ttc, 0);
        for (int i = 0; i < tables; i++)
        {
            var rec = face.AsSpan(12 + 16 * i, 16);
            var orig = ttf.AsSpan(12 + 16 * i, 16);
            Assert.True(rec[..8].SequenceEqual(orig[..8]));
            int o = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int oo = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(orig[8..]);
            int len = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            Assert.True(face.AsSpan(o, len).SequenceEqual(ttf.AsSpan(oo, len)));
        }
        Assert.Throws<InvalidDataException>(() => FontFile.Extract(ttc, 1));
    }
}

public class SettingsTests
{
    static readonly string[] Languages = { "de", "ja" };

    [Fact]
    public void Every_setting_survives_a_restart()
    {
        using var dir = new TempDir();
        var changed = new PlayerSettings
        {
            Sound = false, Music = false, Language = "ja", Palette = "tritan", LargeMarks = true,
            ReducedMotion = true, TextSize = "large", Theme = "dark", ConfirmNewGame = false,
        };
        using (var prefs = SqlitePrefs.Open(dir.Path, out _)) changed.Save(prefs);
        PlayerSettings back;
        using (var prefs = SqlitePrefs.Open(dir.Path, out _)) back = PlayerSettings.Load(prefs, Languages);
        Assert.Empty(back.Problems);
        Assert.Equal((false, false, "ja", "tritan", true, true, "large", "dark", false),
            (back.Sound, back.Music, back.Language, back.Palette, back.LargeMarks, back.ReducedMotion, back.TextSize, back.Theme, back.ConfirmNewGame));
    }

    [Fact]
    public void A_fresh_store_gives_the_defaults_and_the_desktop_s_motion_wish()
    {
        var s = PlayerSettings.Load(new MemoryPrefs(), Languages, desktopReducedMotion: true);
        Assert.Equal((true, true, "", "default", false, true, "normal", "light", true),
            (s.Sound, s.Music, s.Language, s.Palette, s.LargeMarks, s.ReducedMotion, s.TextSize, s.Theme, s.ConfirmNewGame));
        Assert.Empty(s.Problems);
    }

    [Theory]
    [InlineData(PlayerSettings.PaletteKey, "sepia")]
    [InlineData(PlayerSettings.ThemeKey, "")]
    [InlineData(PlayerSettings.TextSizeKey, "huge")]
    [InlineData(PlayerSettings.LanguageKey, "klingon")]
    [InlineData(PlayerSettings.SoundKey, "on")]
    [InlineData(PlayerSettings.ConfirmKey, 7)]
    [InlineData(PlayerSettings.PaletteKey, 3)]
    public void A_bad_stored_value_falls_back_to_the_default_and_is_named(string key, object value)
    {
        var prefs = new MemoryPrefs();
        if (value is int i) prefs.SetInt(key, i); else prefs.SetString(key, (string)value);
        var s = PlayerSettings.Load(prefs, Languages);
        Assert.Equal(new[] { key }, s.Problems);
        var d = new PlayerSettings();
        Assert.Equal((d.Sound, d.Language, d.Palette, d.TextSize, d.Theme, d.ConfirmNewGame), (s.Sound, s.Language, s.Palette, s.TextSize, s.Theme, s.ConfirmNewGame));
    }

    [Fact]
    public void The_colour_blind_palettes_come_with_large_marks_unless_the_player_said_no()
    {
        var prefs = new MemoryPrefs();
        prefs.SetString(PlayerSettings.PaletteKey, "deutan");
        Assert.True(PlayerSettings.Load(prefs, Languages).LargeMarks);
        prefs.SetInt(PlayerSettings.LargeMarksKey, 0);
        Assert.False(PlayerSettings.Load(prefs, Languages).LargeMarks);
    }

    [Theory]
    [InlineData("0", null, true)]
    [InlineData("1", "false", false)]   // the variable wins over gsettings
    [InlineData(null, "false\n", true)]
    [InlineData(null, "true\n", false)]
    [InlineData(null, null, false)]
    public void Reduced_motion_follows_the_desktop(string? gtk, string? gsettings, bool reduced) =>
        Assert.Equal(reduced, PlayerSettings.DesktopWantsReducedMotion(k => k == "GTK_ENABLE_ANIMATIONS" ? gtk : null, () => gsettings));
}

public class TemplateTests
{
    static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Boxfall.slnx"))) dir = dir.Parent;
            Assert.NotNull(dir);
            return dir!.FullName;
        }
    }

    static string Unescape(string s) => s.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\\"", "\"", StringComparison.Ordinal).Replace("\\\\", "\\", StringComparison.Ordinal);

    /// <summary>The message keys of a .po or .pot text (context, U+0004, text; or the text alone).</summary>
    static SortedSet<string> Ids(string poText)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        string? ctx = null;
        string? last = null;
        var sb = new System.Text.StringBuilder();
        foreach (var raw in (poText + "\nend \"\"").Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('"')) { sb.Append(line[1..^1]); continue; }
            if (last == "msgctxt") ctx = Unescape(sb.ToString());
            if (last == "msgid") { var id = Unescape(sb.ToString()); if (id.Length > 0) set.Add(ctx == null ? id : ctx + "\u0004" + id); ctx = null; }
            sb.Clear();
            last = null;
            if (line.StartsWith('#') || line.Length == 0) continue;
            int sp = line.IndexOf(' ', StringComparison.Ordinal);
            if (sp < 0) continue;
            last = line[..sp];
            var v = line[(sp + 1)..].Trim();
            if (v.Length >= 2) sb.Append(v[1..^1]);
        }
        return set;
    }

    static string PotPath => Path.Combine(Root, "po", "boxfall.pot");

    /// <summary>BOXFALL_WRITE_POT=1 (po/update.sh) writes the template instead of only checking it.</summary>
    [Fact]
    public void Every_text_in_the_code_is_in_the_template()
    {
        var entries = TextExtractor.Scan(Root);
        Assert.NotEmpty(entries);
        if (Environment.GetEnvironmentVariable("BOXFALL_WRITE_POT") == "1") File.WriteAllText(PotPath, TextExtractor.Template(entries));
        var template = Ids(File.ReadAllText(PotPath));
        var missing = entries.Select(e => e.Key).Where(k => !template.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "not in po/boxfall.pot (run po/update.sh): " + string.Join(" | ", missing));
    }

    [Theory]
    [InlineData("UI.Text(card, \"Title\", 0, -380, \"Daily gift\", 80, UI.Ink);", "Daily gift")]
    [InlineData("UI.Button(card, \"Claim\", 0, 250, 560, 130, UI.Green, \"Claim  (Enter)\", 52, () => Claim(), Art.IconGift);", "Claim  (Enter)")]
    [InlineData("x.Text = T(\"Say \\\"hi\\\"\\n\");", "Say \"hi\"\n")]
    [InlineData("UI.Text(card, \"Day\", 0, -110, \"Day \" + (d + 1), 36, Rgba.White);", null)]
    [InlineData("// T(\"not code\")", null)]
    [InlineData("var s = \"T(\\\"inside a string\\\")\";", null)]
    public void The_extractor_finds_literal_texts_only(string code, string? expected)
    {
        var found = TextExtractor.ScanText(code).Select(e => e.Id).ToList();
        if (expected == null) Assert.Empty(found); else Assert.Equal(new[] { expected }, found);
    }

    [Fact]
    public void Every_translation_is_complete()
    {
        var template = Ids(File.ReadAllText(PotPath));
        var problems = new List<string>();
        foreach (var po in Directory.GetFiles(Path.Combine(Root, "po"), "*.po"))
        {
            var code = Path.GetFileNameWithoutExtension(po);
            var c = Catalog.Load(code, po);
            foreach (var id in template)
                if (!c.HasTranslation(id)) problems.Add(code + ": " + id.Replace("\n", "\\n", StringComparison.Ordinal));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    [SkippableFact]
    public void Every_translation_passes_msgfmt_check()
    {
        // CI installs gettext; a developer's machine may lack it.
        Skip.IfNot(File.Exists("/usr/bin/msgfmt"), "msgfmt is missing (apt-get install gettext)");
        foreach (var po in Directory.GetFiles(Path.Combine(Root, "po"), "*.po"))
        {
            var psi = new ProcessStartInfo("msgfmt") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "--check", "-o", "/dev/null", po }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, Path.GetFileName(po) + ": " + err);
        }
    }
}

public class DatesTests
{
    static readonly DateTime When = new(2026, 5, 3, 9, 5, 0);

    [Theory]
    [InlineData("en", "3 May 2026  09:05", "3 May")]
    [InlineData("de", "3. Mai 2026  09:05", "3. Mai")]
    [InlineData("ru", "3 мая 2026  09:05", "3 мая")]
    [InlineData("ja", "2026年5月3日  09:05", "5月3日")]
    public void Dates_read_as_the_language_writes_them(string code, string full, string day)
    {
        var c = Catalogs.Load(code);
        Assert.Equal(full, Dates.DayAndTime(c, When));
        Assert.Equal(day, Dates.Day(c, When));
    }

    [Theory]
    [InlineData("en", 3, "3rd best")]
    [InlineData("de", 3, "3. Platz")]
    [InlineData("ja", 3, "自己3位")]
    public void Places_use_the_language_s_ordinals(string code, int place, string text) =>
        Assert.Equal(text, ControlGame.PlaceText(Catalogs.Load(code), place));

    [Theory]
    [InlineData("de", 123456, "123.456")]
    [InlineData("fr", 123456, "123 456")]
    [InlineData("ja", 123456, "123,456")]
    [InlineData("en", 123456, "123456")]
    public void Big_numbers_take_the_language_s_digit_groups(string code, long n, string text) =>
        Assert.Equal(text, Catalogs.Load(code).Number(n));
}
