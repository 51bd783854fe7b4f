using Boxfall.Platform;

namespace Boxfall.Scene;

public static partial class GameScene
{
    /// <summary>
    /// The F1 pages: how each mode plays, then the keys and the gamepad. Each text is a paragraph,
    /// wrapped to the card in the player's language; an empty one leaves a line free.
    /// </summary>
    internal static readonly (string title, string[] paragraphs)[] HelpText =
    {
        (Msg("How to play"), new[]
        {
            Msg("Click a box that touches a box of its own colour, up, down, left or right: the whole group breaks, box by box."),
            "",
            Msg("The first box is worth 5 points, the next 15, then 25 and so on: n boxes earn 5 x n x n. Point at a box (or move the cursor onto it) to see its group and what it would earn."),
            "",
            Msg("Boxes above fall down, empty columns close up to the left. A lone box only wobbles. A board ends when no two neighbours share a colour."),
        }),
        (Msg("Casual"), new[]
        {
            Msg("Levels with a target: reach it before the board runs out of moves. The score runs on from level to level; a passed level pays coins (1, 3, 7, 15 ...). C opens the coin shop: Undo 10, Switch 15, Change 20, Break 30."),
            "",
            Msg("Boosters (press again to put one away): Undo takes back the last move, Switch swaps two neighbouring boxes, Change recolours a box to make its largest group, Break breaks a single box."),
            "",
            Msg("A gift box on the board opens a chest with a free booster. Short of the target, watch a video to revive with a Break: once a run."),
        }),
        (Msg("Classic"), new[]
        {
            Msg("A 12 x 12 board with no levels and no boosters: play for the best score."),
            "",
            Msg("A column that empties is refilled from above with new boxes, so the board keeps its width."),
            "",
            Msg("The game ends when no two neighbouring boxes share a colour. Big groups pay far more than small ones: 10 boxes earn 500, two groups of 5 only 250."),
        }),
        (Msg("Survival"), new[]
        {
            Msg("A 12 x 12 board. When no move is left, every box that remains turns into a stone with a number, older stones count up, and new boxes drop in."),
            "",
            Msg("Each break beside a stone counts it down by one; at 0 it crumbles. Stones cannot be clicked and do not join groups."),
            "",
            Msg("The game ends when even the new boxes leave no move."),
        }),
        (Msg("Custom"), new[]
        {
            Msg("Your own board: 5 to 30 columns and rows, 2 to 8 colours. 4 on the start menu opens the setup: Up/Down choose, Left/Right change, Enter plays, N types a board number."),
            "",
            Msg("Boxfall rules pay 5 x n x n for a group of n. Standard rules, the genre's own, pay (n - 2) x (n - 2) and 1,000 more for a cleared board: a pair breaks for nothing."),
            "",
            Msg("Every board has a number: the same number, size and colours give the same board on every computer. Ctrl+Z undoes and Ctrl+Y redoes, as often as you like; R plays the board again."),
        }),
        (Msg("Keys"), new[]
        {
            Msg("Start:  1 Casual  2 Classic  3 Survival"),
            Msg("D daily  K records  O settings  I gift"),
            Msg("R rate  G more games  S share  A no ads"),
            Msg("L lucky cards  M sound  B music  F fast"),
            Msg("Saved game:  Enter/C continue  N new  Esc"),
            Msg("Daily gift:  Enter claim   Esc close"),
            Msg("Lucky cards:  1 to 5 pick a card"),
            Msg("In game:  T hint  Esc/P pause  H home  R new"),
            Msg("V +10 coins for a video   C coin shop"),
            Msg("1 or U Undo  2 Switch  3 Change  4 Break"),
            Msg("Asked to confirm:  Y/Enter yes  N/Esc no"),
            Msg("Lost:  V revive   N decline   Esc asks"),
            Msg("Game over:  R/Enter replay   H home"),
            Msg("Gift:  O open  Enter/C claim  Esc close"),
            Msg("Arrows: cursor  Space: click, skip drop-in"),
            Msg("F1 help   F11 full screen"),
        }),
        (Msg("Extras"), new[]
        {
            Msg("T or the bulb button: a hint rings the first group of the best line the solver finds in a tenth of a second. Free in Classic and Survival, three a level in Casual."),
            "",
            Msg("D on the start menu: the daily challenge, one Classic board a day, the same for everyone. One try a day; S on its result copies the card to the clipboard."),
            "",
            Msg("K on the start menu: the records, the ten best games of each mode. 1 to 4 or Left/Right pick the mode, S shows the statistics, Esc closes."),
            "",
            Msg("A on the game-over panel of Casual and the daily: the best line found on the board's start beside your game. Left/Right step, Space plays, Tab the other line, Esc closes."),
        }),
        (Msg("Gamepad"), new[]
        {
            Msg("D-pad or left stick: move the board cursor"),
            Msg("A: click under the cursor, or confirm"),
            Msg("(continue, claim, play again)"),
            Msg("B: back, close or decline (like Esc)"),
            Msg("Start: pause and resume"),
            Msg("Back/Select: this help"),
            Msg("Shoulders and triggers, left to right:"),
            Msg("LT Undo   LB Switch   RB Change   RT Break"),
            Msg("Y: home   X: watch a video (revive, coins)"),
            "",
            Msg("In the help, left and right turn pages."),
        }),
    };

    static void BuildHelp(Built s)
    {
        var help = UI.Group(s.Canvas, "Help");
        s.HelpPanel = help;
        UI.Panel(help, "Dim", CX, CY, W, H, UI.Dim, 0, blocks: true);
        var card = UI.Panel(help, "Card", CX, CY, 1000, 1500, UI.Cream, 0.06f, blocks: true);
        card.Outline = UI.Gold; card.OutlineWidth = 8;
        var pages = help.Add<HelpPages>();
        var tabs = new TextLabel[HelpText.Length];
        for (int p = 0; p < HelpText.Length; p++)
        {
            var page = UI.Group(card.Node, "Page" + p);
            UI.Text(page, "Title", 0, -580, HelpText[p].title, 76, UI.Ink);
            // A longer language gets a smaller type before its page runs into the buttons.
            float size = 36;
            var lines = HelpLines(s.E.Text, HelpText[p].paragraphs, size);
            while (lines.Count * size * 70 / 36 > 1000 && size > 24) lines = HelpLines(s.E.Text, HelpText[p].paragraphs, size -= 2);
            float step = size * 70 / 36;
            for (int i = 0; i < lines.Count; i++)
                UI.Text(page, "Line" + i, -440, -470 + i * step, lines[i], size, UI.Ink, TextAlign.Left).MaxWidth = 900;
            pages.Pages.Add(page);
            int index = p;
            // The tabs share the card's width however many pages there are.
            float tabW = Math.Min(150, 940f / HelpText.Length - 10);
            float tx = (p - (HelpText.Length - 1) / 2f) * (tabW + 10);
            var tab = UI.Button(card.Node, "Tab" + p, tx, -680, tabW, 64, UI.Sky, null, 0, () => pages.Show(index), null, 0.5f);
            tab.Node.Require<Picture>().OutlineWidth = 0;
            tabs[p] = UI.Text(tab.Node, "Text", 0, 0, p == 0 ? Msg("Rules") : HelpText[p].title, 26, Rgba.White);
            tabs[p].MaxWidth = tabW - 14;
            pages.Tabs.Add(tab.Node.Require<Picture>());
        }
        UI.Button(card.Node, "Prev", -380, 640, 130, 110, UI.Violet, "<", 56, () => pages.Turn(-1), null, 0.5f);
        UI.Button(card.Node, "Next", 380, 640, 130, 110, UI.Violet, ">", 56, () => pages.Turn(1), null, 0.5f);
        UI.Button(card.Node, "Close", 0, 640, 420, 110, UI.Pink, "Close  (Esc)", 44, () => help.Hide());
        UI.Text(card.Node, "Turn", 0, 560, "Left / Right or Tab: next page", 30, new Rgba(0.3f, 0.26f, 0.5f));
        UI.ModalKeys(help)
            .Bind(Key.Escape, () => help.Hide()).Bind(Key.F1, () => help.Hide())
            .Bind(Key.Left, () => pages.Turn(-1)).Bind(Key.Right, () => pages.Turn(1)).Bind(Key.Tab, () => pages.Turn(1));
        help.Hide();
    }

    /// <summary>A page's paragraphs in the player's language, wrapped to the card's 880 pixels.</summary>
    internal static List<string> HelpLines(I18n.Catalog text, string[] paragraphs, float size)
    {
        var lines = new List<string>();
        foreach (var p in paragraphs)
        {
            if (p.Length == 0) { lines.Add(""); continue; }
            lines.AddRange(TextWrap.Lines(text.Get(p), 880, size));
        }
        return lines;
    }

    /// <summary>In play the help opens at the page of the mode; on the start menu at the rules.</summary>
    static void ShowHelp(Built s)
    {
        s.HelpPanel.SetParent(s.Canvas); // keep it on top
        var pages = s.HelpPanel.Require<HelpPages>();
        bool playing = s.IngameMenu.ActiveSelf;
        pages.Show(playing ? 1 + (int)s.Root.Game.gameMode : 0);
        s.HelpPanel.Show();
    }
}
