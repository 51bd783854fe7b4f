using System.Collections;
using System.Numerics;
using Boxfall.Platform;

namespace Boxfall.Scene;

public static partial class GameScene
{
    const float W = Engine.CanvasWidth, H = Engine.CanvasHeight, CX = W / 2, CY = H / 2;

    static void BuildCanvas(Built s)
    {
        var e = s.E;
        s.Canvas = e.CreateUINode("MenuGame");
        BuildIngame(s);
        BuildStartMenu(s);
        BuildHelp(s);
        BuildAdsTest(s);
    }

    static ControlGame G => ControlGame.instance;

    // ---- start menu -----------------------------------------------------------------------------

    static void BuildStartMenu(Built s)
    {
        var root = UI.Group(s.Canvas, "StartMenu");
        s.StartMenu = root;
        // An opaque backdrop: whatever the world still holds stays hidden behind the menu.
        var bg = UI.Sprite(root, "Backdrop", CX, CY, W, H, Art.Background);
        bg.RaycastTarget = true;
        // Still, not spinning: a start menu at rest must not redraw every frame.
        UI.Sprite(root, "Light", CX, 330, 900, 900, Art.Light, new Rgba(1, 1, 1, 0.35f));
        UI.Sprite(root, "Logo", CX, 330, 860, 300, Art.Logo);
        UI.Text(root, "Tagline", CX, 520, "Break the boxes. Chase the best.", 44, new Rgba(1, 1, 1, 0.85f));

        var coins = UI.Panel(root, "Coins", 880, 80, 300, 96, UI.Shade, 0.5f);
        UI.Sprite(coins.Node, "CoinIcon", -100, 0, 70, 70, Art.Coin);
        s.StartCoins = UI.Text(coins.Node, "Value", 30, 0, "0", 52, UI.Gold);

        string[] names = { "Casual", "Classic", "Survival" };
        string[] blurbs = { "Levels, targets and boosters", "Endless, columns refill", "Leftovers turn to stone" };
        Rgba[] colors = { UI.Pink, UI.Sky, UI.Violet };
        for (int i = 0; i < 3; i++)
        {
            int mode = i;
            float y = 760 + i * 210;
            var b = UI.Button(root, names[i] + "Button", CX, y, 720, 170, colors[i], null, 0, () => G.ChangeGameMode(mode), null, 0.35f);
            UI.Text(b.Node, "Key", -300, 0, (i + 1).ToString(), 44, new Rgba(1, 1, 1, 0.55f));
            UI.Text(b.Node, "Name", -40, -26, names[i], 70, Rgba.White);
            UI.Text(b.Node, "Blurb", -40, 40, blurbs[i], 34, new Rgba(1, 1, 1, 0.85f));
            var bestBox = UI.Panel(b.Node, "Best", 250, 0, 170, 110, new Rgba(0, 0, 0, 0.18f), 0.3f);
            UI.Sprite(bestBox.Node, "Trophy", 0, -28, 44, 44, Art.IconTrophy, UI.Gold);
            s.StartBest[i] = UI.Text(bestBox.Node, "Value", 0, 24, "0", 40, Rgba.White);
        }

        // Store links, share, ads and the two switches.
        float rowY = 1440;
        string[] icons = { Art.IconStar, Art.IconMore, Art.IconShare, Art.IconNoAds, Art.IconGift };
        string[] captions = { "Rate", "More", "Share", "No ads", "Cards" };
        Key[] keys = { Key.R, Key.G, Key.S, Key.A, Key.L };
        Action[] actions =
        {
            () => ManagerAds.Ins?.RateApp(), () => ManagerAds.Ins?.MoreGame(), () => ManagerAds.Ins?.ShareApp(),
            () => ManagerAds.Ins?.RemoveAds(), () => OpenCoinCards(s),
        };
        for (int i = 0; i < icons.Length; i++)
        {
            float x = CX + (i - 2) * 180;
            var b = UI.IconButton(root, captions[i] + "Button", x, rowY, 120, UI.Shade, icons[i], actions[i]);
            UI.Text(root, captions[i] + "Caption", x, rowY + 92, captions[i] + " (" + keys[i] + ")", 30, new Rgba(1, 1, 1, 0.85f));
            var button = b;
            UI.Keys(root).Bind(keys[i], () => button.Click());
        }
        UI.Button(root, "HelpButton", 80, 80, 96, 96, UI.Shade, "?", 60, () => ShowHelp(s), null, 0.5f);
        var sound = UI.IconButton(root, "SoundSwitch", CX - 90, 1640, 110, UI.Teal, Art.IconSoundOn, null);
        var music = UI.IconButton(root, "MusicSwitch", CX + 90, 1640, 110, UI.Teal, Art.IconMusicOn, null);
        WireSwitch(s, sound, false);
        WireSwitch(s, music, true);
        UI.Text(root, "Hint", CX, 1770, "F1 help   1 2 3 pick a mode   M sound   B music", 32, new Rgba(1, 1, 1, 0.6f));

        UI.Keys(root)
            .Bind(Key.D1, () => G.ChangeGameMode(0))
            .Bind(Key.D2, () => G.ChangeGameMode(1))
            .Bind(Key.D3, () => G.ChangeGameMode(2))
            .Bind(Key.M, () => ToggleSound(s))
            .Bind(Key.B, () => ToggleMusic(s));

        BuildSavedGamePopup(s, root);
        BuildDailyPanel(s, root);
        BuildCoinCards(s, root);

        var startNode = UI.Group(root, "UIStart");
        var ui = startNode.Add<UIStart>();
        var casualNode = UI.Group(root, "CasualRecord");
        var casual = casualNode.Add<CasualGameManager>();
        casual.key = "Casual";
        ui.casualManager = casual;
        ui.popup = s.Popup;
        ui.dailyGift = s.DailyPanel;
        ui.daily = s.DailyPanel.Find("Card");
        ui.dailyGifts = DailyCells(s);
        ui.RefreshFigures = () => RefreshStart(s);
        s.Start = ui;
        root.Add<RefreshOnEnable>().Action = () => RefreshStart(s);
    }

    static void WireSwitch(Built s, Button b, bool isMusic)
    {
        var sw = b.Node.Add<ControlAudio>();
        sw.isMusic = isMusic;
        sw.On = isMusic ? Art.IconMusicOn : Art.IconSoundOn;
        sw.Off = isMusic ? Art.IconMusicOff : Art.IconSoundOff;
        sw.Audio = isMusic ? s.MusicNode : s.SoundPoolNode;
        sw.picture = b.Node.Find("Icon").Get<Picture>();
        b.AddListener(() => Toggle(s, isMusic));
        (isMusic ? s.MusicSwitches : s.SoundSwitches).Add(sw);
    }

    /// <summary>Several buttons show one switch; flipping any flips them all.</summary>
    static void Toggle(Built s, bool isMusic)
    {
        var list = isMusic ? s.MusicSwitches : s.SoundSwitches;
        list[0].TurnOnOff();
        for (int i = 1; i < list.Count; i++)
        {
            var sw = list[i];
            sw.isON = list[0].isON;
            if (sw.picture != null) sw.picture.Sprite = sw.isON ? sw.On : sw.Off;
        }
    }

    static void ToggleSound(Built s) => Toggle(s, false);
    static void ToggleMusic(Built s) => Toggle(s, true);

    static void ShowHelp(Built s)
    {
        s.HelpPanel.SetParent(s.Canvas); // keep it on top
        s.HelpPanel.Show();
    }

    static void RefreshStart(Built s)
    {
        if (s.StartCoins != null) s.StartCoins.Text = NumberText.Of(GameManager.coin);
        GameManager[] recs = { CasualGameManager.instance, ClassicGameManager.instance, SurvivalGameManager.instance };
        for (int i = 0; i < 3; i++)
            if (recs[i] != null && s.StartBest[i] != null) s.StartBest[i].Text = NumberText.Of(recs[i].GetBest());
    }

    static void BuildSavedGamePopup(Built s, Node root)
    {
        var popup = UI.Group(root, "SavedGamePopup");
        s.Popup = popup;
        UI.Panel(popup, "Dim", CX, CY, W, H, UI.Dim, 0, blocks: true);
        var card = UI.Panel(popup, "Card", CX, CY, 820, 560, UI.Cream, 0.12f, blocks: true);
        UI.Text(card.Node, "Title", 0, -190, "Game in progress", 66, UI.Ink);
        UI.Text(card.Node, "Body", 0, -100, "Pick up where you left off?", 42, new Rgba(0.3f, 0.26f, 0.5f));
        UI.Button(card.Node, "Continue", 0, 20, 600, 130, UI.Green, "Continue  (Enter)", 48, () => G.Play(), Art.IconPlay);
        UI.Button(card.Node, "NewGame", 0, 180, 600, 130, UI.Orange, "New game  (N)", 48, () => G.ChangeRestart(), Art.IconReplay);
        UI.IconButton(card.Node, "Close", 370, -240, 90, UI.Pink, Art.IconClose, () => UIStart.instance.HideSavedGame());
        UI.ModalKeys(popup)
            .Bind(Key.Enter, () => G.Play())
            .Bind(Key.C, () => G.Play())
            .Bind(Key.N, () => G.ChangeRestart())
            .Bind(Key.Escape, () => UIStart.instance.HideSavedGame());
        popup.Hide();
    }

    static void BuildHelp(Built s)
    {
        var help = UI.Group(s.Canvas, "Help");
        s.HelpPanel = help;
        UI.Panel(help, "Dim", CX, CY, W, H, UI.Dim, 0, blocks: true);
        var card = UI.Panel(help, "Card", CX, CY, 1000, 1500, UI.Cream, 0.06f, blocks: true);
        UI.Text(card.Node, "Title", 0, -660, "Keyboard", 72, UI.Ink);
        string[] lines =
        {
            "Start menu:  1 Casual   2 Classic   3 Survival",
            "R rate   G more games   S share   A no ads   L cards",
            "Saved game:  Enter/C continue   N new   Esc close",
            "Daily gift:  Enter claim   Esc close",
            "Coin cards:  1 to 5 pick a card",
            "In game:  Esc/P pause   H home   R replay   V +10 coins",
            "M sound on/off   B music on/off",
            "Boosters:  1 Switch  2 Change  3 Break  4/U Undo",
            "Lost:  V revive with a video   N/Esc decline",
            "Game over:  R replay   H home",
            "Gift:  O open   Enter/C claim   Esc close",
            "Tip:  V watch   Esc close",
            "Ad:  Esc close (no reward if early)",
            "Arrows move the cursor, Space taps",
            "F1 this help   F11 full screen",
        };
        for (int i = 0; i < lines.Length; i++)
            UI.Text(card.Node, "Line" + i, -450, -560 + i * 78, lines[i], 32, UI.Ink, TextAlign.Left);
        UI.Button(card.Node, "Close", 0, 640, 420, 110, UI.Pink, "Close  (Esc)", 44, () => help.Hide());
        UI.ModalKeys(help).Bind(Key.Escape, () => help.Hide()).Bind(Key.F1, () => help.Hide());
        help.Hide();
    }

    static void ShowNotice(Built s, string text)
    {
        var n = UI.Group(s.Canvas, "Notice");
        s.NoticePanel = n;
        var card = UI.Panel(n, "Card", CX, 1770, 1000, 210, new Rgba(0.6f, 0.12f, 0.2f, 0.95f), 0.25f, blocks: true);
        UI.Text(card.Node, "Text", 0, -22, Wrap(text, 60), 30, Rgba.White);
        UI.Text(card.Node, "Hint", 0, 72, "click or Esc to dismiss", 26, new Rgba(1, 1, 1, 0.7f));
        card.Node.Add<Button>().AddListener(() => n.Hide());
        UI.Keys(n).Bind(Key.Escape, () => n.Hide());
    }

    /// <summary>A strip at the top that tells the player whenever progress is not being saved.</summary>
    static void BuildSaveWatch(Built s)
    {
        var holder = UI.Group(s.Canvas, "SaveWatch");
        var n = UI.Group(holder, "Strip");
        // Narrow enough to leave the corner buttons of every screen free.
        var card = UI.Panel(n, "Card", CX, 130, 780, 220, new Rgba(0.62f, 0.1f, 0.16f, 0.97f), 0.25f, blocks: true);
        var text = UI.Text(card.Node, "Text", 0, -22, "", 30, Rgba.White);
        UI.Text(card.Node, "Hint", 0, 76, "click to hide", 24, new Rgba(1, 1, 1, 0.7f));
        card.Node.Add<Button>().AddListener(() => n.Hide());
        n.Hide();
        var watch = holder.Add<SaveWatch>();
        watch.strip = n;
        watch.text = text;
        watch.card = card;
    }

    internal static string Wrap(string t, int width)
    {
        if (t.Length <= width) return t;
        int cut = t.LastIndexOf(' ', width);
        if (cut <= 0) cut = width;
        return t[..cut] + "\n" + Wrap(t[(cut + 1)..], width);
    }

    static void OnUnhandledKey(Built s, Key k)
    {
        switch (k)
        {
            case Key.F1:
                ShowHelp(s);
                break;
            case Key.F12:
                if (s.AdsTestPanel != null) { s.AdsTestPanel.SetParent(s.Canvas); s.AdsTestPanel.Show(); }
                break;
            case Key.Up: case Key.Down: case Key.Left: case Key.Right: case Key.Space:
                s.Cursor.Get<BoardCursor>().OnKey(k);
                break;
        }
    }
}

/// <summary>
/// Watches the store: shows why progress is not being saved as soon as a write fails, tries the
/// unsaved writes again every few seconds, and says so once saving works again.
/// </summary>
public sealed class SaveWatch : Behaviour
{
    public const string SavedAgain = "Progress is being saved again.";
    public Node strip;
    public TextLabel text;
    public Picture card;
    static readonly Rgba Bad = new(0.62f, 0.1f, 0.16f, 0.97f), Good = new(0.1f, 0.45f, 0.22f, 0.97f);
    public float retryEvery = 2f, savedAgainFor = 4f;
    string _problem;
    Sequence _retry, _hide;

    protected override bool WantsUpdate => true;

    public override void Update()
    {
        var problem = Engine.Prefs?.SaveProblem;
        if (problem == _problem) return;
        bool recovered = _problem != null && problem == null;
        _problem = problem;
        _hide?.Stop();
        _hide = null;
        if (problem != null)
        {
            Say(problem, Bad);
            if (_retry == null || _retry.Done) _retry = StartSequence(Retry());
        }
        else if (recovered)
        {
            Say(SavedAgain, Good);
            _hide = StartSequence(HideLater());
        }
    }

    void Say(string line, Rgba colour)
    {
        Engine.Log?.Log(line);
        card.Color = colour;
        text.Text = GameScene.Wrap(line, 46);
        strip.Show();
    }

    IEnumerator Retry()
    {
        while (Engine.Prefs.SaveProblem != null)
        {
            yield return Wait.Seconds(retryEvery);
            Engine.Prefs.RetrySaving();
        }
    }

    IEnumerator HideLater()
    {
        yield return Wait.Seconds(savedAgainFor);
        strip.Hide();
    }
}

/// <summary>Runs an action each time its node is shown.</summary>
public sealed class RefreshOnEnable : Behaviour
{
    public Action Action;
    public override void OnEnable() => Action?.Invoke();
}

/// <summary>An arrow-key cursor over the board; Space taps the piece under it.</summary>
public sealed class BoardCursor : Behaviour
{
    public int x, y;

    public void OnKey(Key k)
    {
        var g = ControlGame.instance;
        if (g == null || g.size == 0 || !g.ingameMenu.ActiveSelf) return;
        if (!Node.ActiveSelf) { Node.Show(); x = Math.Min(x, g.size - 1); y = Math.Min(y, g.size - 1); Place(g); return; }
        switch (k)
        {
            case Key.Up: x = Math.Min(g.size - 1, x + 1); break;
            case Key.Down: x = Math.Max(0, x - 1); break;
            case Key.Left: y = Math.Max(0, y - 1); break;
            case Key.Right: y = Math.Min(g.size - 1, y + 1); break;
            case Key.Space: Engine.TapWorld(g.CellPosition(x, y)); return;
        }
        Place(g);
    }

    void Place(ControlGame g)
    {
        Node.Position = g.CellPosition(x, y);
        float sc = 10f / g.size * g.kc / 0.48f;
        Node.LocalScale = new Vector3(sc, sc, 1);
    }
}
