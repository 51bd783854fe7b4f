using Boxfall.Platform;

namespace Boxfall.Scene;

public static partial class GameScene
{
    /// <summary>
    /// Analyse: a button (key A) on the game-over panel, and the panel itself, two dark cards above
    /// and below the board, which stays in sight and shows the lines on its own pieces.
    /// </summary>
    static void BuildAnalyse(Built s)
    {
        var root = s.IngameMenu;
        var panel = UI.Group(root, "Analyse");
        var a = panel.Add<AnalysePanel>(s.Root);
        s.Root.Analyse = a;
        var muted = new Rgba(1, 1, 1, 0.75f);

        var top = UI.Panel(panel, "Top", CX, 360, 1040, 680, UI.Card, 0.08f, blocks: true).Node;
        UI.Text(top, "Title", 0, -250, "Analysis", 72, UI.Gold);
        a.scores = UI.Text(top, "Scores", 0, -140, "", 46, Rgba.White);
        a.parting = UI.Text(top, "Parting", 0, -50, "", 40, muted);
        a.searching = UI.Group(top, "Searching", 0, 80);
        UI.Text(a.searching, "Caption", 0, -40, "Searching for the best line...", 40, muted);
        UI.Panel(a.searching, "Bar", 0, 40, a.barWidth + 12, 46, UI.Shade, 0.5f);
        a.barFill = UI.Panel(a.searching, "Fill", -a.barWidth / 2, 40, 0, 34, UI.Teal, 0.5f);
        a.results = UI.Group(top, "Results", 0, 80);
        a.step = UI.Text(a.results, "Step", 0, 40, "", 42, UI.Gold);
        UI.IconButton(top, "Close", 455, -260, 90, UI.Pink, Art.IconClose, () => a.Close());

        var bottom = UI.Panel(panel, "Bottom", CX, 1705, 1040, 390, UI.Card, 0.08f, blocks: true).Node;
        UI.IconButton(bottom, "Back", -330, -70, 120, UI.Sky, Art.IconUndo, () => a.StepBy(-1));
        UI.Button(bottom, "Play", 0, -70, 500, 120, UI.Green, "Play  (Space)", 46, () => a.TogglePlay());
        UI.IconButton(bottom, "Next", 330, -70, 120, UI.Sky, Art.IconPlay, () => a.StepBy(1));
        UI.Button(bottom, "Other", 0, 50, 560, 100, UI.Violet, "Other line  (Tab)", 40, () => a.SwitchLine());
        // Two lines inside the card's rim; a longer language shrinks to it.
        UI.Text(bottom, "Keys", 0, 148, "Left/Right step   Up/Down ten steps   Space play\nTab the other line   Esc close", 30, muted).MaxWidth = 960;

        var ring = s.E.CreateWorldNode("AnalyseRing");
        a.next = ring.Add<GroupHighlight>(s.Root);
        a.next.Fill = new Rgba(0.6f, 1f, 0.95f, 0.5f);

        UI.ModalKeys(panel)
            .Bind(Key.Left, () => a.StepBy(-1))
            .Bind(Key.Right, () => a.StepBy(1))
            // A daily line on its known refills can run to thousands of breaks.
            .Bind(Key.Up, () => a.StepBy(-10))
            .Bind(Key.Down, () => a.StepBy(10))
            .Bind(Key.Space, () => a.TogglePlay())
            .Bind(Key.Tab, () => a.SwitchLine())
            .Bind(Key.Escape, () => a.Close());
        panel.Hide();

        // The game-over panel opens it for the modes that keep their moves.
        var over = s.Root.Ingame.gameOverMenu;
        var card = over.Child("Card");
        var button = UI.Button(card, "Analyse", 165, 290, 290, 120, UI.Violet, "Analyse  (A)", 42, () => s.Root.Game.Analyse(), Art.IconHint);
        var overCard = over.Get<GameOverCard>();
        if (overCard != null) { overCard.analyse = button.Node; overCard.home = card.Child("Home"); }
        UI.ModalKeys(over).Bind(Key.A, () => s.Root.Game.Analyse());
    }
}
