using Boxfall.Platform;

namespace Boxfall.Scene;

public static partial class GameScene
{
    const float W = Engine.CanvasWidth, H = Engine.CanvasHeight, CX = W / 2, CY = H / 2;
    /// <summary>Casual, Classic, Survival and Custom, keys 1 to 4.</summary>
    const int ModeCount = 4;

    static void BuildCanvas(Built s)
    {
        var e = s.E;
        s.Canvas = e.CreateUINode("MenuGame");
        BuildIngame(s);
        BuildStartMenu(s);
        BuildHelp(s);
        BuildAdsTest(s);
        BuildToast(s);
    }

    static void BuildToast(Built s)
    {
        // Below every control of the start menu and below the board, above the ad banner.
        var p = UI.Panel(s.Canvas, "Toast", CX, 1745, 900, 96, new Rgba(0.1f, 0.06f, 0.25f, 0.94f), 0.5f);
        p.Outline = new Rgba(1, 0.85f, 0.45f, 0.9f);
        p.OutlineWidth = 4;
        var t = p.Node.Add<Toast>(s.Root);
        t.back = p;
        t.text = UI.Text(p.Node, "Text", 0, 0, "", 36, Rgba.White);
        p.Node.Hide();
    }

    // ---- start menu -----------------------------------------------------------------------------

    static void BuildStartMenu(Built s)
    {
        var root = UI.Group(s.Canvas, "StartMenu");
        s.StartMenu = root;
        // An opaque backdrop: whatever the world still holds stays hidden behind the menu.
        var bg = UI.Sprite(root, "Backdrop", CX, CY, W, H, Art.Background);
        bg.RaycastTarget = true;
        bg.Still = true;
        // Still, not spinning: a start menu at rest must not redraw every frame.
        UI.Sprite(root, "Light", CX, 330, 900, 900, Art.Light, new Rgba(1, 1, 1, 0.35f));
        UI.Sprite(root, "Logo", CX, 330, 860, 300, Art.Logo);
        UI.Text(root, "Tagline", CX, 520, "Break the boxes. Chase the best.", 44, new Rgba(1, 1, 1, 0.85f));

        var coins = UI.Panel(root, "Coins", 880, 80, 300, 96, UI.Shade, 0.5f);
        UI.Sprite(coins.Node, "CoinIcon", -100, 0, 70, 70, Art.Coin);
        s.StartCoins = UI.Text(coins.Node, "Value", 30, 0, "0", 52, UI.Gold);

        string[] names = { Msg("Casual"), Msg("Classic"), Msg("Survival"), Msg("Custom") };
        string[] blurbs = { Msg("Levels and boosters"), Msg("Endless with refills"), Msg("Leftovers turn stone"), Msg("Your board, your rules") };
        Rgba[] colors = { UI.Pink, UI.Sky, UI.Violet, UI.Teal };
        for (int i = 0; i < ModeCount; i++)
        {
            int mode = i;
            // Room below for the daily challenge and the records; edges on even canvas rows, so they
            // fall on whole pixels at half scale and both renderers draw them alike.
            float y = 640 + i * 150;
            var b = UI.Button(root, names[i] + "Button", CX, y, 720, 132, colors[i], null, 0, () => s.Root.Game.ChangeGameMode(mode), null, 0.35f);
            // The mode's key on a solid disc, so it reads on every button colour.
            var disc = UI.Circle(b.Node, "KeyDisc", -290, 0, 86, UI.Ink.WithAlpha(0.55f));
            disc.Outline = new Rgba(1, 1, 1, 0.9f); disc.OutlineWidth = 4;
            UI.Text(disc.Node, "Key", 0, 0, NumberText.Of(i + 1), 54, Rgba.White);
            // Left-aligned and short enough to end before the best-score badge (its left edge at 180).
            UI.Text(b.Node, "Name", -225, -26, names[i], 70, Rgba.White, TextAlign.Left).MaxWidth = 390;
            UI.Text(b.Node, "Blurb", -225, 40, blurbs[i], 32, new Rgba(1, 1, 1, 0.9f), TextAlign.Left).MaxWidth = 390;
            var bestBox = UI.Panel(b.Node, "Best", 260, 0, 160, 112, new Rgba(0, 0, 0, 0.18f), 0.3f);
            UI.Sprite(bestBox.Node, "Trophy", 0, -28, 44, 44, Art.IconTrophy, UI.Gold);
            s.StartBest[i] = UI.Text(bestBox.Node, "Value", 0, 24, "0", 40, Rgba.White);
        }

        // Store links, share, ads and the two switches.
        float rowY = 1440;
        string[] icons = { Art.IconStar, Art.IconMore, Art.IconShare, Art.IconNoAds, Art.IconGift, Art.Coin };
        string[] captions = { Msg("Rate"), Msg("More"), Msg("Share"), Msg("No ads"), Msg("Gift"), Msg("Cards") };
        // O is the settings; the gift reopens with I.
        Key[] keys = { Key.R, Key.G, Key.S, Key.A, Key.I, Key.L };
        Action[] actions = { () => Rate(s, false), () => Rate(s, true), () => Share(s), () => RemoveAds(s), () => s.Root.Start.OpenGift(), () => OpenCoinCards(s) };
        for (int i = 0; i < icons.Length; i++)
        {
            float x = CX + (i - 2.5f) * 164;
            var b = UI.IconButton(root, captions[i] + "Button", x, rowY, 120, UI.Shade, icons[i], actions[i]);
            var caption = UI.Text(root, captions[i] + "Caption", x, rowY + 92, IconCaption(s.E.Text.Get(captions[i]), keys[i]), 30, new Rgba(1, 1, 1, 0.85f));
            // The buttons sit 164 apart: a caption wider than that is drawn smaller, never over its neighbour's.
            caption.MaxWidth = 158;
            if (keys[i] == Key.A) { s.NoAdsCaption = caption; s.NoAdsButton = b.Node.Require<Picture>(); }
            var button = b;
            UI.Keys(root).Bind(keys[i], () => button.Click());
        }
        s.StartTiming = UI.Text(root, "Timing", CX, 1318, "", 30, new Rgba(1, 0.9f, 0.6f, 0.95f));
        UI.Button(root, "HelpButton", 80, 80, 96, 96, UI.Shade, "?", 60, () => ShowHelp(s), null, 0.5f);
        var sound = UI.IconButton(root, "SoundSwitch", CX - 90, 1640, 110, UI.Teal, Art.IconSoundOn, null);
        var music = UI.IconButton(root, "MusicSwitch", CX + 90, 1640, 110, UI.Teal, Art.IconMusicOn, null);
        WireSwitch(s, sound, false);
        WireSwitch(s, music, true);
        UI.Button(root, "SettingsButton", CX + 330, 1640, 280, 96, UI.Shade, "Settings  (O)", 34, () => ShowSettings(s), null, 0.5f);
        UI.Text(root, "Hint", CX, 1770, "F1 help   1 2 3 4 mode   D daily   K records   M sound   B music", 32, new Rgba(1, 1, 1, 0.6f));

        // Up and Down (or a pad) pick a mode, Enter starts it. The picked button wears a gold rim.
        var modeButtons = new Picture[ModeCount];
        for (int i = 0; i < ModeCount; i++) modeButtons[i] = root.Child(names[i] + "Button").Require<Picture>();
        int focused = -1;
        void Focus(int by)
        {
            focused = focused < 0 ? 0 : (focused + by + ModeCount) % ModeCount;
            for (int i = 0; i < ModeCount; i++) Rim(modeButtons[i], i == focused);
        }
        UI.Keys(root)
            .Bind(Key.Up, () => Focus(-1))
            .Bind(Key.Down, () => Focus(1))
            .Bind(Key.Enter, () => { if (focused >= 0) s.Root.Game.ChangeGameMode(focused); else Focus(0); })
            .Bind(Key.D1, () => s.Root.Game.ChangeGameMode(0))
            .Bind(Key.D2, () => s.Root.Game.ChangeGameMode(1))
            .Bind(Key.D3, () => s.Root.Game.ChangeGameMode(2))
            .Bind(Key.D4, () => s.Root.Game.ChangeGameMode(3))
            .Bind(Key.M, () => ToggleSound(s))
            .Bind(Key.B, () => ToggleMusic(s))
            .Bind(Key.F, () => s.Root.Game.ToggleSpeed())
            .Bind(Key.O, () => ShowSettings(s));

        BuildSavedGamePopup(s, root);
        BuildDailyPanel(s, root);
        BuildCoinCards(s, root);

        var startNode = UI.Group(root, "UIStart");
        var ui = startNode.Add<UIStart>(s.Root);
        var casualNode = UI.Group(root, "CasualRecord");
        var casual = casualNode.Add<CasualGameManager>(s.Root);
        casual.key = "Casual";
        ui.casualManager = casual;
        ui.popup = s.Popup;
        ui.dailyGift = s.DailyPanel;
        ui.daily = s.DailyPanel.Child("Card");
        ui.dailyGifts = DailyCells(s);
        ui.RefreshFigures = () => RefreshStart(s);
        s.Root.Start = ui;
        root.Add<RefreshOnEnable>().Action = () => RefreshStart(s);
    }

    /// <summary>A gold rim marks the control that Enter (a pad's A) would press.</summary>
    internal static void Rim(Picture p, bool on)
    {
        p.Outline = on ? UI.Gold : new Rgba(1, 1, 1, 0.55f);
        p.OutlineWidth = on ? 12 : 4;
        p.Node.Engine.MarkDirty();
    }

    static void WireSwitch(Built s, Button b, bool isMusic)
    {
        var sw = b.Node.Add<ControlAudio>();
        sw.isMusic = isMusic;
        sw.On = isMusic ? Art.IconMusicOn : Art.IconSoundOn;
        sw.Off = isMusic ? Art.IconMusicOff : Art.IconSoundOff;
        sw.Audio = isMusic ? s.MusicNode : s.SoundPoolNode;
        sw.picture = b.Node.Child("Icon").Require<Picture>();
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
        SaveSettings(s);
        s.SettingsValues?.Invoke();
    }

    static void ToggleSound(Built s) => Toggle(s, false);
    static void ToggleMusic(Built s) => Toggle(s, true);

    /// <summary>Rate (or more games): the address goes to the desktop's opener, or is shown when there is none.</summary>
    static void Rate(Built s, bool more)
    {
        var ads = s.Root.Ads;
        if (ads == null) return;
        string address = more ? ads.MoreGamesAddress : ads.AppDetailsAddress;
        bool opened = more ? ads.MoreGame() : ads.RateApp();
        s.Root.Say(opened ? s.E.Text.T("Opening in your web browser...") : s.E.Text.T("No web browser to open it with. The page is:") + "\n" + address);
    }

    static void Share(Built s)
    {
        var ads = s.Root.Ads;
        if (ads == null) return;
        s.Root.Say(ads.ShareApp() ? s.E.Text.T("Copied to the clipboard:") + "\n" + Wrap(ads.ShareText(), 46) : s.E.Text.T("Could not reach the clipboard"));
    }

    /// <summary>The simulated purchase: from now on no banners and no ads between games.</summary>
    static void RemoveAds(Built s)
    {
        var ads = s.Root.Ads;
        if (ads == null) return;
        if (!ads.CanShowAds()) { s.Root.Say(s.E.Text.T("Ads are off already")); return; }
        ads.RemoveAds();
        RefreshStart(s);
        s.Root.Say(s.E.Text.T("Ads are off: no banners, no ads between games.\nVideos you choose to watch still play."));
    }

    static void RefreshStart(Built s)
    {
        bool adsOn = s.Root.Ads?.CanShowAds() ?? true;
        if (s.NoAdsCaption != null) s.NoAdsCaption.Text = adsOn ? IconCaption(s.E.Text.Get("No ads"), Key.A) : s.E.Text.T("Ads off");
        if (s.NoAdsButton != null) s.NoAdsButton.Color = adsOn ? UI.Shade : UI.Green;
        if (s.StartCoins != null) s.StartCoins.Text = NumberText.Of(s.Root.Wallet.Coins);
        if (s.StartTiming != null && s.Root.Start != null && s.Root.Casual != null)
            s.StartTiming.Text = s.Root.Start.TimingLine();
        GameManager?[] recs = { s.Root.Casual, s.Root.Classic, s.Root.Survival };
        for (int i = 0; i < 3; i++)
            if (recs[i] is { } rec && s.StartBest[i] != null) s.StartBest[i].Text = NumberText.Of(rec.GetBest());
        // Custom's badge: the best of the configuration last chosen.
        if (s.Root.Custom is { } custom && s.StartBest[3] != null)
        {
            var best = s.E.Records.Best(ControlGame.CustomMode, custom.Choice.Configuration, 1);
            s.StartBest[3].Text = NumberText.Of(best.Count == 0 ? 0 : best[0].Score);
        }
    }

    static void BuildSavedGamePopup(Built s, Node root)
    {
        var popup = UI.Group(root, "SavedGamePopup");
        s.Popup = popup;
        UI.Panel(popup, "Dim", CX, CY, W, H, UI.Dim, 0, blocks: true);
        var card = UI.Panel(popup, "Card", CX, CY, 820, 560, UI.Cream, 0.12f, blocks: true);
        UI.Text(card.Node, "Title", 0, -190, "Game in progress", 66, UI.Ink);
        UI.Text(card.Node, "Body", 0, -100, "Pick up where you left off?", 42, new Rgba(0.3f, 0.26f, 0.5f));
        UI.Button(card.Node, "Continue", 0, 20, 600, 130, UI.Green, "Continue  (Enter)", 48, () => s.Root.Game.Play(), Art.IconPlay);
        UI.Button(card.Node, "NewGame", 0, 180, 600, 130, UI.Orange, "New game  (N)", 48, () => s.Root.Game.AskRestart(), Art.IconReplay);
        UI.IconButton(card.Node, "Close", 370, -240, 90, UI.Pink, Art.IconClose, () => s.Root.Start.HideSavedGame());
        UI.ModalKeys(popup)
            .Bind(Key.Enter, () => s.Root.Game.Play())
            .Bind(Key.C, () => s.Root.Game.Play())
            .Bind(Key.N, () => s.Root.Game.AskRestart())
            .Bind(Key.Escape, () => s.Root.Start.HideSavedGame());
        popup.Hide();
    }

    /// <summary>A start-menu button's name and key; the key goes on a line of its own where both do not fit.</summary>
    static string IconCaption(string name, Key key)
    {
        string line = name + " (" + key + ")";
        return TextWrap.Width(line, 30) <= 158 ? line : name + "\n(" + key + ")";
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
        watch.ingame = s.IngameMenu;
    }

    internal static string Wrap(string t, int width)
    {
        // Wide scripts take twice the room of a Latin letter: wrap those by their width.
        if (t.Any(c => TextWrap.Advance(c) >= 1f)) return string.Join("\n", TextWrap.Lines(t, width * 0.56f, 1));
        if (t.Length <= width) return t;
        int cut = t.LastIndexOf(' ', width);
        if (cut <= 0) return t[..width] + "\n" + Wrap(t[width..], width);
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
                // Space or Enter while a board drops in puts it in place at once.
                if (k == Key.Space && s.Root.Game.SkipEntry()) break;
                s.Cursor.Require<BoardCursor>().OnKey(k);
                break;
            case Key.Enter:
                if (s.Root.Game.SkipEntry()) break;
                // A gamepad's A: a click under the board cursor.
                s.Cursor.Require<BoardCursor>().OnKey(Key.Space);
                break;
        }
    }
}
