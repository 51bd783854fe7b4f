using System.Globalization;
using System.Numerics;
using Boxfall.Platform;

namespace Boxfall;

/// <summary>
/// The Records screen of the start menu: the ten best games of a mode (score, date, Casual level),
/// and its Statistics view: games, average, best, boxes broken, largest group, and the last 50
/// scores of the mode as bars.
/// </summary>
public sealed class RecordsScreen : Behaviour
{
    public static readonly string[] Modes = { "Casual", "Classic", "Survival", DailyChallenge.Mode, ControlGame.CustomMode };
    public static readonly Rgba[] ModeColors =
    {
        Rgba.FromBytes(255, 92, 141), Rgba.FromBytes(72, 150, 255), Rgba.FromBytes(140, 92, 235), Rgba.FromBytes(255, 196, 60),
        Rgba.FromBytes(38, 196, 182),
    };
    /// <summary>The Custom tab: its records are those of one configuration at a time.</summary>
    public const int CustomTab = 4;
    /// <summary>The configuration the Custom tab shows; null shows the one last chosen.</summary>
    public string? configuration;
    /// <summary>Shows the line naming the configuration, and the button to the next one (Custom only).</summary>
    public Node customBar = null!;
    public TextLabel customLine = null!;
    /// <summary>The root, for the Custom choice and its line; set by the scene.</summary>
    public GameRoot? root;
    public const int Rows = ControlGame.KeptPlaces, PlotGames = 50;

    public int mode = 1;
    public bool showingStats;
    public Picture[] tabs = new Picture[5];
    public Node table = null!, stats = null!;
    public TextLabel title = null!, empty = null!, toggleCaption = null!;
    public Node[] rows = new Node[Rows];
    public TextLabel[] place = new TextLabel[Rows], score = new TextLabel[Rows], level = new TextLabel[Rows], date = new TextLabel[Rows];
    public TextLabel levelHeader = null!;
    public TextLabel games = null!, average = null!, best = null!, boxes = null!, largest = null!, plotMax = null!, plotCaption = null!;
    public Picture[] bars = new Picture[PlotGames];
    /// <summary>Each bar's score above it, while the bars are wide enough to carry one.</summary>
    public TextLabel[] barLabels = new TextLabel[PlotGames];
    /// <summary>The scale's middle value, and the average across the plot with its figure.</summary>
    public TextLabel plotMid = null!, averageLabel = null!;
    public Picture averageLine = null!;
    /// <summary>Height of the plot area in canvas units; bars stand on its bottom edge.</summary>
    public float plotHeight = 420, plotBottom;
    /// <summary>The plot's left edge and width: the bars share it, at most <see cref="MaxSlot"/> each.</summary>
    public float plotLeft = -420, plotWidth = 840;
    /// <summary>Widest room a bar gets: a handful of games are not drawn as a wall.</summary>
    public const float MaxSlot = 110;
    /// <summary>Bars at least this wide say their score.</summary>
    const float LabelledSlot = 56;

    public override void OnEnable() => Refresh();

    public void SelectMode(int m)
    {
        mode = ((m % Modes.Length) + Modes.Length) % Modes.Length;
        Refresh();
    }

    /// <summary>C on the Custom tab: the next configuration that has games, in the order first played.</summary>
    public void NextConfiguration()
    {
        if (mode != CustomTab) return;
        var all = Configurations();
        if (all.Count == 0) return;
        int at = all.IndexOf(Configuration ?? "");
        configuration = all[(at + 1) % all.Count];
        Refresh();
    }

    List<string> Configurations() => Engine.Records.Latest(ControlGame.CustomMode, int.MaxValue)
        .Select(g => g.Configuration).OfType<string>().Distinct().ToList();

    /// <summary>The configuration shown on the Custom tab; null on the others.</summary>
    public string? Configuration => mode != CustomTab ? null
        : configuration ?? root?.Custom?.Choice.Configuration ?? CustomSetup.Default.Configuration;

    public void ToggleStats()
    {
        showingStats = !showingStats;
        Refresh();
    }

    public void Refresh()
    {
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i] != null) tabs[i].Color = i == mode ? ModeColors[i] : ModeColors[i].WithAlpha(0.35f);
        if (title != null) title.Text = showingStats ? T("Statistics") : T("Records");
        if (toggleCaption != null) toggleCaption.Text = showingStats ? T("Best games  (S)") : T("Statistics  (S)");
        customBar?.SetActive(mode == CustomTab);
        if (mode == CustomTab && customLine != null)
            customLine.Text = CustomSetup.TryParse(Configuration, out var shown) && root?.Game != null ? root.Game.CustomLine(shown) : Configuration ?? "";
        table?.SetActive(!showingStats);
        stats?.SetActive(showingStats);
        if (showingStats) RefreshStats(); else RefreshTable();
    }

    void RefreshTable()
    {
        bool custom = mode == CustomTab;
        var list = custom ? Engine.Records.Best(Modes[mode], Configuration, Rows) : Engine.Records.Best(Modes[mode], Rows);
        bool casual = mode == 0;
        if (levelHeader != null) levelHeader.Text = casual ? T("LEVEL") : custom ? T("BOARD") : "";
        for (int i = 0; i < Rows; i++)
        {
            if (rows[i] == null) continue;
            if (i >= list.Count) { rows[i].Hide(); continue; }
            var g = list[i];
            rows[i].Show();
            place[i].Text = NumberText.Of(i + 1);
            score[i].Text = NumberText.Of(g.Score);
            level[i].Text = casual && g.Level.HasValue ? NumberText.Of(g.Level.Value) : custom ? BoardOf(g) : "";
            var when = g.When;
            date[i].Text = when == default ? g.PlayedAt : I18n.Dates.DayAndTime(Engine.Text, when);
        }
        if (empty != null)
        {
            empty.Text = list.Count == 0 ? mode switch { 0 => T("No Casual game yet"), 1 => T("No Classic game yet"), 2 => T("No Survival game yet"), CustomTab => T("No game of this size yet"), _ => T("No daily challenge game yet") } : "";
        }
    }

    /// <summary>The board number a Custom record was played on, so it can be typed in again.</summary>
    string BoardOf(GameRecord g)
        => CustomSetup.TryParse(g.Setup, out var s) ? (s.Number > 0 ? F("No. {0}", NumberText.Of(s.Number)) : T("file")) : "";

    void RefreshStats()
    {
        var name = Modes[mode];
        var s = mode == CustomTab ? Engine.Records.Stats(name, Configuration) : Engine.Records.Stats(name);
        games.Text = NumberText.Of(s.Games);
        average.Text = NumberText.Of((int)Math.Round(s.Average, MidpointRounding.AwayFromZero));
        best.Text = NumberText.Of(s.Best);
        boxes.Text = NumberText.Of(Engine.Prefs.GetInt(ControlGame.BoxesBrokenKey));
        largest.Text = NumberText.Of(Engine.Prefs.GetInt(ControlGame.LargestGroupKey));
        var latest = mode == CustomTab ? Engine.Records.Latest(name, Configuration, PlotGames) : Engine.Records.Latest(name, PlotGames);
        int max = 1;
        foreach (var g in latest) max = Math.Max(max, g.Score);
        plotMax.Text = NumberText.Of(max);
        if (plotMid != null) plotMid.Text = NumberText.Of(max / 2);
        plotCaption.Text = latest.Count == 0 ? T("No game yet")
            : N("Last {0} game, oldest on the left", "Last {0} games, oldest on the left", latest.Count);
        var color = ModeColors[mode];
        int n = latest.Count;
        // The bars share the plot's width, as wide as there is room for, centred.
        float slot = n == 0 ? MaxSlot : Math.Min(MaxSlot, plotWidth / n);
        float left = plotLeft + (plotWidth - slot * n) / 2;
        long sum = 0;
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = bars[i];
            if (bar == null) continue;
            var label = i < barLabels.Length ? barLabels[i] : null;
            if (i >= n) { bar.Node.Hide(); label?.Node.Hide(); continue; }
            sum += latest[i].Score;
            // A game of no points still shows as a low block, not a line that reads as the axis.
            float h = Math.Max(14, plotHeight * latest[i].Score / max);
            bar.Size = new Vector2(Math.Max(4, slot * 0.72f), h);
            float x = left + slot * (i + 0.5f);
            bar.Node.LocalPosition = new Vector3(x, plotBottom - h / 2, 0);
            // The latest game stands out.
            bar.Color = i == n - 1 ? Rgba.White : color;
            bar.Node.Show();
            if (label == null) continue;
            label.Text = NumberText.Of(latest[i].Score);
            // No wider than its bar's slot: a large score never runs over its neighbours'.
            label.MaxWidth = Math.Max(1, slot - 4);
            label.Node.LocalPosition = new Vector3(x, plotBottom - h - 22, 0);
            label.Node.SetActive(slot >= LabelledSlot);
        }
        if (averageLine != null && averageLabel != null)
        {
            bool any = n > 0;
            averageLine.Node.SetActive(any);
            var tag = averageLabel.Node.Parent ?? averageLabel.Node;
            tag.SetActive(any);
            averageLabel.Node.SetActive(any);
            if (any)
            {
                int avg = (int)Math.Round((double)sum / n, MidpointRounding.AwayFromZero);
                float y = plotBottom - plotHeight * avg / max;
                averageLine.Node.LocalPosition = new Vector3(plotLeft + plotWidth / 2, y, 0);
                averageLabel.Text = F("average {0}", Engine.Text.Number(avg));
                tag.LocalPosition = new Vector3(plotLeft + plotWidth - 100, y - 24, 0);
            }
        }
    }
}
