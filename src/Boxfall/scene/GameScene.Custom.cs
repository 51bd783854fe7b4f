using Boxfall.Platform;

namespace Boxfall.Scene;

public static partial class GameScene
{
    /// <summary>The Custom mode's panel on the start menu, its line and buttons in play, and its end panel.</summary>
    static void BuildCustom(Built s)
    {
        var node = UI.Group(s.Canvas, "Custom");
        var hud = node.Add<CustomHud>(s.Root);
        s.Root.CustomHud = hud;
        BuildCustomSetup(s, hud);
        BuildCustomBar(s, hud);
        BuildCustomOver(s, hud);
    }

    static void BuildCustomSetup(Built s, CustomHud hud)
    {
        var panel = Modal(s.StartMenu, "CustomSetup", 1400, out var card);
        hud.setupPanel = panel;
        // Clear of the close button in the longer languages.
        UI.Text(card, "Title", 0, -610, "Custom game", 80, UI.Ink).MaxWidth = 600;
        string[] names = { Msg("Width"), Msg("Height"), Msg("Colours"), Msg("Rules"), Msg("Board") };
        for (int i = 0; i < CustomHud.Rows; i++)
        {
            int row = i;
            float y = -470 + i * 130;
            var back = UI.Panel(card, "Row" + i, 0, y, 780, 112, new Rgba(0.13f, 0.09f, 0.32f, 0.08f), 0.3f);
            hud.rowBacks[i] = back;
            if (row == CustomHud.ClearableRow)
            {
                // A switch: its name takes the room the other rows give their arrows.
                UI.Text(back.Node, "Name", -370, 0, "Only boards that can be cleared", 38, UI.Ink, TextAlign.Left).MaxWidth = 560;
                var toggle = UI.Button(back.Node, "Toggle", 290, 0, 170, 90, UI.Violet, "Off", 38, () => hud.Change(row, 1), null, 0.5f);
                hud.values[i] = toggle.Node.Child("Caption").Require<TextLabel>();
                continue;
            }
            UI.Text(back.Node, "Name", -370, 0, names[i], 40, UI.Ink, TextAlign.Left);
            UI.Button(back.Node, "Less", -90, 0, 90, 90, UI.Violet, "<", 50, () => hud.Change(row, -1), null, 0.5f);
            // The rules' name leaves room under it for their scoring.
            var value = UI.Text(back.Node, "Value", 130, row == CustomHud.RulesRow ? -16 : 0, "", 38, UI.Ink);
            value.MaxWidth = 330;
            hud.values[i] = value;
            if (row == CustomHud.RulesRow)
            {
                var formula = UI.Text(back.Node, "Formula", 130, 30, "", 26, new Rgba(0.3f, 0.26f, 0.5f));
                formula.MaxWidth = 330;
                hud.rulesFormula = formula;
            }
            UI.Button(back.Node, "More", 345, 0, 90, 90, UI.Violet, ">", 50, () => hud.Change(row, 1), null, 0.5f);
        }
        UI.Button(card, "TypeNumber", 0, 305, 620, 100, UI.Sky, "Play board number...  (N)", 40, () => hud.StartTyping());
        UI.Button(card, "Play", 0, 430, 620, 120, UI.Green, "Play  (Enter)", 50, () => hud.Play(), Art.IconPlay);
        var cont = UI.Button(card, "Continue", 0, 555, 620, 100, UI.Orange, "Continue", 40, () => hud.Continue(), Art.IconReplay);
        hud.continueButton = cont.Node;
        hud.continueCaption = cont.Node.Child("Caption").Require<TextLabel>();
        // In Continue's place while it cannot be used.
        hud.lookingLine = UI.Text(card, "Looking", 0, 555, "Looking for a board that can be cleared...", 38, UI.Ink);
        hud.lookingLine.MaxWidth = 780;
        hud.lookingLine.Node.Hide();
        hud.typingHint = UI.Text(card, "Keys", 0, 640, "", 28, new Rgba(0.3f, 0.26f, 0.5f));
        hud.typingHint.MaxWidth = 780;
        UI.IconButton(card, "Close", 380, -640, 90, UI.Pink, Art.IconClose, () => hud.CloseSetup());
        var kb = UI.ModalKeys(panel)
            .Bind(Key.Up, () => hud.Focus(-1))
            .Bind(Key.Down, () => hud.Focus(1))
            .Bind(Key.Left, () => hud.Change(hud.focus, -1))
            .Bind(Key.Right, () => hud.Change(hud.focus, 1))
            .Bind(Key.Enter, () => hud.Play())
            .Bind(Key.Escape, () => hud.CloseSetup())
            .Bind(Key.N, () => hud.StartTyping())
            .Bind(Key.C, () => { if (hud.typed == null) hud.Continue(); })
            .Bind(Key.Backspace, () => hud.Backspace())
            .Bind(Key.D0, () => hud.Digit(0));
        for (int d = 1; d <= 9; d++) { int digit = d; kb.Bind(Key.D1 + (d - 1), () => hud.Digit(digit)); }
    }

    static void BuildCustomBar(Built s, CustomHud hud)
    {
        var hudNode = s.Root.EndlessHud.Node;
        var bar = UI.Group(hudNode, "CustomBar");
        hud.hudBar = bar;
        hud.hudTitle = UI.Text(bar, "Title", CX, 160, "", 64, Rgba.White);
        hud.hudTitle.MaxWidth = 620;
        hud.hudLine = UI.Text(bar, "Rules", CX, 235, "", 34, new Rgba(1, 0.9f, 0.6f, 0.95f));
        hud.hudLine.MaxWidth = 640;
        hud.undoButton = UI.Button(bar, "Undo", 120, 236, 190, 96, UI.Teal, "Undo", 34, () => s.Root.Game.CustomUndo(), Art.IconUndo, 0.45f);
        hud.redoButton = UI.Button(bar, "Redo", W - 120, 236, 190, 96, UI.Teal, "Redo", 34, () => s.Root.Game.CustomRedo(), null, 0.45f);
        bar.Hide();
        UI.Keys(s.IngameMenu)
            .Bind(Key.Undo, () => s.Root.Game.CustomUndo())
            .Bind(Key.Redo, () => s.Root.Game.CustomRedo());
    }

    static void BuildCustomOver(Built s, CustomHud hud)
    {
        var panel = Modal(s.IngameMenu, "customOverMenu", 900, out var card);
        hud.overPanel = panel;
        hud.overTitle = UI.Text(card, "Title", 0, -330, "Board cleared!", 80, UI.Ink);
        UI.Text(card, "Caption", 0, -230, "YOUR SCORE", 40, new Rgba(0.4f, 0.35f, 0.6f));
        var scoreBack = UI.Panel(card, "ScoreBack", 0, -135, 560, 140, UI.Pink, 0.4f);
        hud.overScore = UI.Text(scoreBack.Node, "Score", 0, 0, "0", 96, Rgba.White);
        hud.overDetail = UI.Text(card, "Detail", 0, -20, "", 40, UI.Ink);
        hud.overPlace = UI.Text(card, "Place", 0, 40, "", 32, new Rgba(0.3f, 0.26f, 0.5f));
        hud.overPlace.MaxWidth = 800;
        UI.Button(card, "Replay", 0, 150, 620, 110, UI.Green, "Same board again  (R)", 44, () => { hud.HideOver(); s.Root.Game.Replay(); }, Art.IconReplay);
        hud.overNewBoard = UI.Button(card, "NewBoard", -160, 270, 300, 100, UI.Orange, "New board  (N)", 38, () => NewCustomBoard(s)).Node;
        hud.overAnalyse = UI.Button(card, "Analyse", 160, 270, 300, 100, UI.Violet, "Analyse  (A)", 38, () => s.Root.Game.Analyse()).Node;
        UI.Button(card, "Home", 0, 380, 620, 100, UI.Sky, "Home  (H)", 42, () => { hud.HideOver(); GoHome(s); }, Art.IconHome);
        UI.ModalKeys(panel)
            .Bind(Key.A, () => s.Root.Game.Analyse())
            .Bind(Key.R, () => { hud.HideOver(); s.Root.Game.Replay(); })
            .Bind(Key.Enter, () => { hud.HideOver(); s.Root.Game.Replay(); })
            .Bind(Key.N, () => NewCustomBoard(s))
            .Bind(Key.H, () => { hud.HideOver(); GoHome(s); });
    }

    /// <summary>A random board of the same size, colours and rules; one the solver has cleared when the setup asks for that.</summary>
    static void NewCustomBoard(Built s)
    {
        var hud = s.Root.CustomHud;
        if (hud.Looking) return;
        hud.HideOver();
        var next = s.Root.Game.customSetup.WithNumber(0);
        if (s.Root.Custom?.ChoiceClearable == true) hud.LookForClearable(next, fromEnd: true);
        else s.Root.Game.StartCustom(next);
    }
}
