using Boxfall.Platform;

namespace Boxfall.Scene;

public static partial class GameScene
{
    /// <summary>The Records screen (key K on the start menu) with its Statistics view (key S).</summary>
    static void BuildRecords(Built s)
    {
        var menu = s.StartMenu;
        var open = UI.Button(s.MoreModes, "RecordsButton", CX + 185, 1215, 350, 90, UI.Teal, "Records  (K)", 40, null, Art.IconTrophy);

        var panel = UI.Group(menu, "RecordsScreen");
        UI.Panel(panel, "Dim", CX, CY, W, H, UI.Dim, 0, blocks: true);
        var back = UI.Panel(panel, "Card", CX, CY, 1000, 1700, UI.Card, 0.06f, blocks: true);
        back.Outline = UI.Gold; back.OutlineWidth = 6;
        var card = back.Node;
        var screen = panel.Add<RecordsScreen>();
        screen.title = UI.Text(card, "Title", 0, -760, "Records", 84, Rgba.White);

        screen.root = s.Root;
        string[] tabNames = { Msg("Casual"), Msg("Classic"), Msg("Survival"), Msg("Daily"), Msg("Custom") };
        for (int i = 0; i < tabNames.Length; i++)
        {
            int m = i;
            var tab = UI.Button(card, tabNames[i] + "Tab", -368 + i * 184, -630, 176, 90, RecordsScreen.ModeColors[i], tabNames[i], 36, () => screen.SelectMode(m), null, 0.5f);
            UI.Text(tab.Node, "Key", 0, 62, NumberText.Of(i + 1), 26, new Rgba(1, 1, 1, 0.6f));
            screen.tabs[i] = tab.Node.Require<Picture>();
        }

        // The ten best.
        var table = UI.Group(card, "Table");
        screen.table = table;
        var dim = new Rgba(1, 1, 1, 0.6f);
        UI.Text(table, "PlaceHeader", -400, -520, "#", 32, dim);
        UI.Text(table, "ScoreHeader", -130, -520, "SCORE", 32, dim, TextAlign.Right);
        screen.levelHeader = UI.Text(table, "LevelHeader", 10, -520, "LEVEL", 32, dim);
        UI.Text(table, "DateHeader", 260, -520, "DATE", 32, dim);
        for (int i = 0; i < RecordsScreen.Rows; i++)
        {
            float y = -440 + i * 96;
            var row = UI.Panel(table, "Row" + i, 0, y, 920, 84, i < 3 ? new Rgba(1, 1, 1, 0.16f) : new Rgba(1, 1, 1, 0.08f), 0.3f);
            screen.rows[i] = row.Node;
            // Each column keeps to its own width, whatever the score, level or date in it.
            screen.place[i] = UI.Text(row.Node, "Place", -400, 0, "1", 44, i == 0 ? UI.Gold : Rgba.White);
            screen.place[i].MaxWidth = 70;
            screen.score[i] = UI.Text(row.Node, "Score", -130, 0, "0", 48, Rgba.White, TextAlign.Right);
            screen.score[i].MaxWidth = 220;
            screen.level[i] = UI.Text(row.Node, "Level", 10, 0, "", 40, UI.Teal);
            screen.level[i].MaxWidth = 150;
            screen.date[i] = UI.Text(row.Node, "Date", 260, 0, "", 34, new Rgba(1, 1, 1, 0.8f));
            screen.date[i].MaxWidth = 340;
        }
        screen.empty = UI.Text(table, "Empty", 0, -200, "", 44, dim);

        // The Custom tab shows one size, colour count and rules at a time; C goes to the next.
        var customBar = UI.Group(card, "CustomBar");
        screen.customBar = customBar;
        screen.customLine = UI.Text(customBar, "Line", -120, 530, "", 34, UI.Teal);
        screen.customLine.MaxWidth = 640;
        UI.Button(customBar, "Next", 330, 530, 280, 80, UI.Teal, "Other size  (C)", 32, () => screen.NextConfiguration(), null, 0.5f);
        customBar.Hide();

        // Statistics.
        var stats = UI.Group(card, "Stats");
        screen.stats = stats;
        screen.games = StatFigure(stats, "Games", -300, -470, Msg("GAMES"));
        screen.average = StatFigure(stats, "Average", 0, -470, Msg("AVERAGE"));
        screen.best = StatFigure(stats, "Best", 300, -470, Msg("BEST"));
        screen.boxes = StatFigure(stats, "Boxes", -160, -290, Msg("BOXES BROKEN"));
        screen.largest = StatFigure(stats, "Largest", 160, -290, Msg("LARGEST GROUP"));
        UI.Text(stats, "AllModes", 0, -200, "all modes", 28, dim);
        UI.Panel(stats, "Plot", 0, 130, 900, 560, new Rgba(0, 0, 0, 0.22f), 0.06f);
        screen.plotBottom = 370;
        screen.plotHeight = 420;
        screen.plotLeft = -360;
        screen.plotWidth = 780;
        // Guide lines at the top and the middle of the scale.
        UI.Panel(stats, "Top", 30, screen.plotBottom - screen.plotHeight, 780, 3, new Rgba(1, 1, 1, 0.18f), 0);
        UI.Panel(stats, "Middle", 30, screen.plotBottom - screen.plotHeight / 2, 780, 3, new Rgba(1, 1, 1, 0.1f), 0);
        UI.Panel(stats, "Base", 28, screen.plotBottom + 2, 784, 4, new Rgba(1, 1, 1, 0.35f), 0);
        // The score axis on the left with its scale: 0, half the best shown, the best shown.
        UI.Panel(stats, "Axis", -362, screen.plotBottom - screen.plotHeight / 2, 4, screen.plotHeight + 4, new Rgba(1, 1, 1, 0.35f), 0);
        screen.plotMax = UI.Text(stats, "Max", -374, screen.plotBottom - screen.plotHeight, "0", 26, dim, TextAlign.Right);
        screen.plotMid = UI.Text(stats, "Mid", -374, screen.plotBottom - screen.plotHeight / 2, "0", 26, dim, TextAlign.Right);
        // The scale's figures stay inside the plot's left margin.
        screen.plotMax.MaxWidth = screen.plotMid.MaxWidth = 76;
        UI.Text(stats, "Zero", -374, screen.plotBottom, "0", 26, dim, TextAlign.Right);
        for (int i = 0; i < RecordsScreen.PlotGames; i++)
        {
            var bar = UI.Panel(stats, "Bar" + i, 0, screen.plotBottom - 7, 10, 14, UI.Sky, 0.3f);
            screen.bars[i] = bar;
            bar.Node.Hide();
            var label = UI.Text(stats, "BarScore" + i, 0, 0, "", 24, Rgba.White);
            screen.barLabels[i] = label;
            label.Node.Hide();
        }
        // The average across the plot, drawn over the bars.
        screen.averageLine = UI.Panel(stats, "Average", 30, 0, 780, 4, UI.Gold, 0);
        // The figure on a dark tag, readable over the bars.
        var tag = UI.Panel(stats, "AverageTag", 0, 0, 200, 36, new Rgba(0.1f, 0.06f, 0.25f, 0.9f), 0.5f);
        screen.averageLabel = UI.Text(tag.Node, "AverageValue", 0, 0, "", 26, UI.Gold);
        screen.averageLabel.MaxWidth = 188;
        screen.averageLine.Node.Hide();
        tag.Node.Hide();
        screen.plotCaption = UI.Text(stats, "Caption", 0, 455, "", 32, dim);

        var toggle = UI.Button(card, "StatsButton", -220, 640, 420, 110, UI.Violet, "Statistics  (S)", 42, () => screen.ToggleStats());
        screen.toggleCaption = toggle.Node.Child("Caption").Require<TextLabel>();
        UI.Button(card, "Close", 220, 640, 420, 110, UI.Grey, "Close  (Esc)", 42, () => panel.Hide());

        var keys = UI.ModalKeys(panel)
            .Bind(Key.S, () => screen.ToggleStats())
            .Bind(Key.Left, () => screen.SelectMode(screen.mode - 1))
            .Bind(Key.Right, () => screen.SelectMode(screen.mode + 1))
            .Bind(Key.Escape, () => panel.Hide())
            .Bind(Key.K, () => panel.Hide());
        for (int i = 0; i < tabNames.Length; i++) { int m = i; keys.Bind(Key.D1 + i, () => screen.SelectMode(m)); }
        keys.Bind(Key.C, () => screen.NextConfiguration());
        panel.Hide();

        open.AddListener(() => { screen.showingStats = false; panel.Show(); });
        UI.Keys(menu).Bind(Key.K, () => open.Click());
    }

    static TextLabel StatFigure(Node parent, string name, float x, float y, string caption)
    {
        var box = UI.Panel(parent, name, x, y, 280, 150, new Rgba(1, 1, 1, 0.1f), 0.2f);
        UI.Text(box.Node, "Caption", 0, -42, caption, 28, new Rgba(1, 1, 1, 0.65f)).MaxWidth = 260;
        var value = UI.Text(box.Node, "Value", 0, 22, "0", 60, UI.Gold);
        value.MaxWidth = 256;
        return value;
    }
}
