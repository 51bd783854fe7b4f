using System.Text.RegularExpressions;
using System.Xml.Linq;
using Boxfall.Desktop;
using Boxfall.Desktop.Painting;
using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class WindowPlaceTests
{
    static readonly WindowRect Screen = new(0, 0, 1280, 1024);

    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)] // fits: unchanged
    [InlineData(3000, 50, 540, 960, 740, 50, 540, 960)] // off to the right
    [InlineData(-400, -30, 540, 960, 0, 0, 540, 960)] // off to the top left
    [InlineData(10, 10, 2000, 3000, 0, 0, 1280, 1024)] // larger than the screen
    [InlineData(10, 10, 50, 60, 10, 10, 450, 800)] // below the smallest window
    public void A_stored_place_is_brought_onto_the_screen(int x, int y, int w, int h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new WindowRect(ex, ey, ew, eh), WindowPlace.Fit(new WindowRect(x, y, w, h), Screen));

    [Fact]
    public void A_second_screen_to_the_right_keeps_its_own_origin() =>
        Assert.Equal(new WindowRect(1920, 0, 540, 960),
            WindowPlace.Fit(new WindowRect(1000, -5, 540, 960), new WindowRect(1920, 0, 1280, 1024)));

    [Fact]
    public void The_place_round_trips_through_the_store_and_only_changes_are_written()
    {
        var prefs = new CountingPrefs();
        Assert.Null(WindowPlace.Load(prefs));
        var place = new WindowRect(12, -3, 600, 1000);
        WindowPlace.Save(prefs, place);
        Assert.Equal(place, WindowPlace.Load(prefs));
        int writes = prefs.Writes;
        WindowPlace.Save(prefs, place);
        Assert.Equal(writes, prefs.Writes);
        WindowPlace.Save(prefs, place with { X = 40 });
        Assert.Equal(writes + 1, prefs.Writes);
    }

    [Fact]
    public void A_stored_size_of_zero_counts_as_none()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(WindowPlace.KeyWidth, 0);
        prefs.SetInt(WindowPlace.KeyHeight, 900);
        Assert.Null(WindowPlace.Load(prefs));
    }

    [Fact]
    public void The_first_start_place_is_nine_by_sixteen_in_the_middle() =>
        Assert.Equal(new WindowRect(395, 77, 489, 870), WindowPlace.Default(Screen));

    sealed class CountingPrefs : IPrefs
    {
        readonly MemoryPrefs _inner = new();
        public int Writes;
        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { Writes++; _inner.SetInt(key, value); }
        public void SetString(string key, string value) { Writes++; _inner.SetString(key, value); }
    }
}

public class PackagingTests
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

    [Fact]
    public void Version_is_the_project_files_and_help_names_the_command()
    {
        var csproj = XDocument.Load(Path.Combine(Root, "src", "Boxfall.Desktop", "Boxfall.Desktop.csproj"));
        var version = csproj.Descendants("Version").Single().Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        Assert.Equal(version, AppInfo.Version);
        Assert.StartsWith("Usage: boxfall [options]\n", CommandLine.Usage);
        Assert.True(CommandLine.Parse(new[] { "--version" }, _ => null, "/home/p").Options.Version);
    }

    [Fact]
    public void The_changelog_gives_the_version_as_its_newest_release_with_a_fixed_date()
    {
        var heads = Regex.Matches(File.ReadAllText(Path.Combine(Root, "CHANGELOG.md")), @"^## (\S+) - (\d{4}-\d{2}-\d{2})\s*$", RegexOptions.Multiline);
        Assert.NotEmpty(heads);
        Assert.Equal(AppInfo.Version, heads[0].Groups[1].Value);
        // Newest first, each date a real day no later than the one above it.
        var dates = heads.Select(m => DateOnly.ParseExact(m.Groups[2].Value, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(dates.OrderByDescending(d => d), dates);
    }

    [Theory]
    [InlineData("bom.json", "Microsoft.Data.Sqlite")]
    [InlineData("bom-system-sqlite.json", "SQLitePCLRaw.bundle_sqlite3")]
    public void Every_package_of_the_bill_of_materials_is_the_projects_and_has_its_notice_and_licence_text(string file, string sqlitePackage)
    {
        using var bom = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "packaging", "sbom", file)));
        var notices = File.ReadAllText(Path.Combine(Root, "THIRD-PARTY-NOTICES"));
        var licenceText = new Dictionary<string, string>
        {
            ["MIT"] = "Permission is hereby granted, free of charge",
            ["Apache-2.0"] = "Apache License\n                           Version 2.0",
            ["Zlib"] = "This notice may not be removed or altered from any source distribution",
        };
        // The references of this build: Raylib-cs, and the one SQLite choice the bill was made for.
        var references = Directory.GetFiles(Path.Combine(Root, "src"), "*.csproj", SearchOption.AllDirectories)
            .SelectMany(f => XDocument.Load(f).Descendants("PackageReference"))
            .Where(r => !((string)r.Attribute("Include")!).Contains("Sqlite", StringComparison.OrdinalIgnoreCase) || (string)r.Attribute("Include")! == sqlitePackage)
            .ToDictionary(r => (string)r.Attribute("Include")!, r => (string)r.Attribute("Version")!);
        Assert.Contains(sqlitePackage, references.Keys);
        var components = bom.RootElement.GetProperty("components").EnumerateArray().ToList();
        // What the projects ask for is in the bill, at the version asked for.
        foreach (var (name, version) in references)
            Assert.Contains(components, c => c.GetProperty("name").GetString() == name && c.GetProperty("version").GetString() == version);
        foreach (var c in components)
        {
            var name = c.GetProperty("name").GetString()!;
            // A package family is named by a leading part of its dotted name (SQLitePCLRaw.core under SQLitePCLRaw).
            var parts = name.Split('.');
            Assert.True(Enumerable.Range(1, parts.Length).Select(n => string.Join('.', parts.Take(n))).Any(p => p != "Microsoft" && notices.Contains(p, StringComparison.Ordinal)), $"{name} has no notice");
            foreach (var l in c.GetProperty("licenses").EnumerateArray())
            {
                var id = l.GetProperty("license").GetProperty("id").GetString()!;
                Assert.True(licenceText.TryGetValue(id, out var text) && notices.Contains(text, StringComparison.Ordinal), $"the {id} text of {name} is not in the notices");
            }
        }
    }

    [Fact]
    public void The_man_page_lists_exactly_the_options_of_the_usage_text()
    {
        var man = File.ReadAllText(Path.Combine(Root, "packaging", "boxfall.6")).Replace("\\-", "-");
        // Options as the man page gives them: a .TP entry whose next line starts with the option.
        var entries = Regex.Matches(man, @"^\.TP\n\.B (--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).OrderBy(s => s, StringComparer.Ordinal);
        var usage = Regex.Matches(CommandLine.Usage, @"^  (--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).OrderBy(s => s, StringComparer.Ordinal);
        Assert.Equal(usage, entries);
        Assert.Contains(".TH BOXFALL 6", man);
    }

    [Fact]
    public void The_man_page_has_a_name_line_in_every_language_the_game_speaks()
    {
        Assert.Contains("\nboxfall \\- @NAME@\n", File.ReadAllText(Path.Combine(Root, "packaging", "boxfall.6")));
        var names = File.ReadAllLines(Path.Combine(Root, "packaging", "boxfall.6.names"))
            .Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Split('\t')).ToList();
        Assert.All(names, n => Assert.Equal(2, n.Length));
        var languages = Directory.GetFiles(Path.Combine(Root, "po"), "*.po").Select(Path.GetFileNameWithoutExtension).Append("en");
        Assert.Equal(languages.OrderBy(l => l, StringComparer.Ordinal), names.Select(n => n[0]).OrderBy(l => l, StringComparer.Ordinal));
        // Plain words: nothing roff would read as a request, an escape or a font change.
        foreach (var n in names)
            Assert.True(n[1].Length > 0 && n[1][0] is not ('.' or '\'') && !n[1].Contains('\\') && !n[1].Contains('@'), n[0] + ": " + n[1]);
    }

    [Fact]
    public void The_svg_icon_is_well_formed_and_draws_every_shape()
    {
        var svg = XDocument.Parse(IconSet.Svg());
        XNamespace ns = "http://www.w3.org/2000/svg";
        Assert.Equal("0 0 512 512", svg.Root!.Attribute("viewBox")!.Value);
        int drawn = svg.Root.Elements().Count(e => e.Name == ns + "rect" || e.Name == ns + "circle" || e.Name == ns + "polygon");
        Assert.Equal(IconSet.Shapes().Length, drawn);
        // Every gradient or filter used is defined.
        var ids = svg.Descendants().Select(e => (string?)e.Attribute("id")).OfType<string>().ToHashSet();
        foreach (Match m in Regex.Matches(svg.ToString(), @"url\(#(\w+)\)")) Assert.Contains(m.Groups[1].Value, ids);
    }

    [Fact]
    public void Icons_are_written_for_every_hicolor_size_from_16_to_512()
    {
        var dir = Directory.CreateTempSubdirectory("boxfall-icons-");
        try
        {
            Assert.Equal(0, IconSet.WriteAll(dir.FullName));
            foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            {
                var (w, h, colours) = Png.Measure(Path.Combine(dir.FullName, $"{size}x{size}", "apps", AppInfo.Id + ".png"));
                Assert.Equal((size, size), (w, h));
                Assert.True(colours > 10, $"the {size} px icon has only {colours} colours");
            }
            Assert.True(File.Exists(Path.Combine(dir.FullName, "scalable", "apps", AppInfo.Id + ".svg")));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_picture_made_of_figures_paints_like_its_svg_says_at_the_edges()
    {
        // A red square on a 10-unit canvas painted at 20 px, with a one-pixel edge, covers exactly its 10 x 10 px middle.
        var p = Figure.Raster(new[] { Figure.RoundBox(5, 5, 2.5f, 2.5f, 0, new Col(1, 0, 0), soft: 0.5f) }, 20, 10);
        float Alpha(int x, int y) => p.Px[(y * 20 + x) * 4 + 3];
        Assert.Equal(1f, Alpha(10, 10), 3);
        Assert.Equal(1f, Alpha(5, 5), 3);
        Assert.Equal(0f, Alpha(4, 10), 3);
        Assert.Equal(0f, Alpha(15, 10), 3);
    }
}
