using System.Numerics;
using Boxfall.Platform;

namespace Boxfall.Scene;

public static partial class GameScene
{
    static void BuildIngame(Built s)
    {
        var root = UI.Group(s.Canvas, "IngameMenu");
        s.IngameMenu = root;
        var overlayNode = UI.Group(root, "UIIngame");
        var ov = overlayNode.Add<UIIngame>(s.Root);
        s.Root.Ingame = ov;
        ov.Animator = overlayNode.Add<TriggerAnimator>();

        BuildCasualHud(s, root, ov);
        BuildEndlessHud(s, root, ov);
        BuildTopBar(s, root);

        // Combo banner over the board.
        var cool = UI.Sprite(root, "coolImage", CX, 640, 760, 250, Art.Combos[0]);
        ov.coolImage = cool;
        for (int i = 0; i < 5; i++) { ov.comboSprite[i] = Art.Combos[i]; ov.comboAudio[i] = Art.ComboClips[i]; }

        BuildEntryBanner(s, root);
        BuildLostPanel(s, root, ov);
        BuildGameOverPanel(s, root, ov);
        BuildTipPanel(s, root, ov);
        BuildShop(s, root);
        BuildGiftPopup(s, root);
        BuildPausePanel(s, root);

        // The "run" clip: the HUD slides in from above while the board waits.
        ov.Animator.Clips["run"] = () => Run(s);
        ov.SkipEntryBanner = () =>
        {
            s.EntryBannerRun?.Stop();
            s.EntryBanner.Hide();
            s.EntryBanner.LocalScale = Vector3.One;
        };

        UI.Keys(root)
            .Bind(Key.Escape, () => TogglePause(s))
            .Bind(Key.P, () => TogglePause(s))
            .Bind(Key.H, () => GoHome(s))
            .Bind(Key.R, () => s.Root.Game.AskReplay())
            .Bind(Key.F, () => s.Root.Game.ToggleSpeed())
            .Bind(Key.M, () => ToggleSound(s))
            .Bind(Key.B, () => ToggleMusic(s))
            .Bind(Key.O, () => ShowSettings(s));
        root.Hide();
    }

    /// <summary>The overlay's "run": the HUD slides in and a banner names the level or the mode.</summary>
    static System.Collections.IEnumerator Run(Built s)
    {
        s.EntryBannerRun?.Stop();
        s.EntryBannerRun = s.Root.Ingame.StartSequence(EntryBanner(s));
        return SlideIn(s, s.Root.CasualHud.Node, s.Root.EndlessHud.Node);
    }

    static void BuildEntryBanner(Built s, Node root)
    {
        var banner = UI.Group(root, "EntryBanner", CX, 1130);
        var back = UI.Panel(banner, "Back", 0, 0, 760, 250, UI.Pink, 0.3f);
        back.Outline = new Rgba(1, 1, 1, 0.8f); back.OutlineWidth = 6;
        UI.Text(banner, "Title", 0, -30, "Level 1", 96, Rgba.White);
        UI.Text(banner, "Subtitle", 0, 66, "Target 1000", 44, new Rgba(1, 1, 1, 0.9f));
        var coins = UI.Panel(banner, "Coins", 0, 170, 520, 84, UI.Shade, 0.5f);
        coins.Outline = UI.Gold; coins.OutlineWidth = 4;
        UI.Sprite(coins.Node, "Coin", -200, 0, 56, 56, Art.Coin);
        UI.Text(coins.Node, "Text", 30, 0, "+1 coin", 40, UI.Gold);
        s.EntryBanner = banner;
        banner.Hide();
    }

    static readonly WaitSeconds CalmBannerHold = Wait.Seconds(0.9f);

    static System.Collections.IEnumerator EntryBanner(Built s)
    {
        var g = s.Root.Game;
        var banner = s.EntryBanner;
        var title = banner.Child("Title").Require<TextLabel>();
        var sub = banner.Child("Subtitle").Require<TextLabel>();
        var back = banner.Child("Back").Require<Picture>();
        var coins = banner.Child("Coins");
        var coinLine = coins.Child("Text").Require<TextLabel>();
        coins.Hide();
        switch (g.gameMode)
        {
            case GameMode.Casual:
                title.Text = s.E.Text.F("Level {0}", NumberText.Of(s.Root.Casual.level));
                sub.Text = s.E.Text.F("Target {0}", s.E.Text.Number(g.target));
                back.Color = UI.Pink;
                if (g.levelCoins > 0)
                {
                    int passed = s.Root.Casual.level - 1;
                    coinLine.Text = s.E.Text.N("+{0} coin for level {1}", "+{0} coins for level {1}", g.levelCoins, NumberText.Of(passed));
                    coins.Show();
                    g.levelCoins = 0;
                }
                break;
            case GameMode.Classic when g.daily:
                // The daily has its own best, not Classic's.
                title.Text = s.E.Text.T("Daily challenge");
                sub.Text = s.E.Text.F("Best daily {0}", s.E.Text.Number(s.Root.Daily?.GetBest() ?? 0));
                back.Color = UI.Gold;
                break;
            case GameMode.Classic:
                title.Text = s.E.Text.T("Classic");
                sub.Text = s.E.Text.F("Best {0}", s.E.Text.Number(g.best));
                back.Color = UI.Sky;
                break;
            case GameMode.Custom:
                // Its best is the best of the same size, colours and rules.
                title.Text = s.E.Text.T("Custom");
                sub.Text = s.E.Text.F("Best {0}", s.E.Text.Number(g.best));
                back.Color = UI.Orange;
                break;
            default:
                title.Text = s.E.Text.T("Survival");
                sub.Text = s.E.Text.F("Best {0}", s.E.Text.Number(g.best));
                back.Color = UI.Violet;
                break;
        }
        banner.Show();
        if (s.Root.ReducedMotion)
        {
            // No pop and no shrink: the banner is shown, read, and gone.
            banner.LocalScale = Vector3.One;
            yield return CalmBannerHold;
            banner.Hide();
            yield break;
        }
        // Pop in, hold, and shrink away before the new board drops in.
        for (int i = 0; i <= 10; i++)
        {
            float t = i / 10f;
            float k = 0.6f + 0.4f * t + 0.12f * MathF.Sin(t * MathF.PI);
            banner.LocalScale = new Vector3(k, k, 1);
            yield return null;
        }
        yield return Wait.Seconds(1.2f);
        for (int i = 10; i >= 0; i--)
        {
            float k = i / 10f;
            banner.LocalScale = new Vector3(k, k, 1);
            yield return null;
        }
        banner.Hide();
        banner.LocalScale = Vector3.One;
    }

    static System.Collections.IEnumerator SlideIn(Built s, Node a, Node b)
    {
        if (s.Root.ReducedMotion)
        {
            // The HUD is simply there.
            a.LocalPosition = Vector3.Zero;
            b.LocalPosition = Vector3.Zero;
            yield break;
        }
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f;
            float y = -220 * (1 - t) * (1 - t);
            a.LocalPosition = new Vector3(0, y, 0);
            b.LocalPosition = new Vector3(0, y, 0);
            yield return null;
        }
    }

    static void GoHome(Built s)
    {
        s.EntryBanner.Hide();
        s.PausePanel.Hide();
        s.Root.Game.isPause = false;
        s.Cursor.Hide();
        s.Root.Game.ChangeMenu(0);
    }

    static void TogglePause(Built s)
    {
        if (s.PausePanel.ActiveSelf) { s.PausePanel.Hide(); s.Root.Game.Continue(); }
        else { s.PausePanel.Show(); s.Root.Game.Pause(); }
    }

    static void BuildTopBar(Built s, Node root)
    {
        var bar = UI.Group(root, "TopBar");
        UI.IconButton(bar, "Home", 80, 80, 104, UI.Shade, Art.IconHome, () => GoHome(s));
        UI.IconButton(bar, "Pause", 1000, 80, 104, UI.Shade, Art.IconPause, () => TogglePause(s));
    }

    static void BuildCasualHud(Built s, Node root, UIIngame ov)
    {
        var hudNode = UI.Group(root, "CasualMenu");
        var hud = hudNode.Add<UICasual>(s.Root);
        s.Root.CasualHud = hud;
        ov.CasualMenu = hudNode;

        var levelBadge = UI.Panel(hudNode, "Level", CX, 80, 300, 96, UI.Pink, 0.5f);
        levelBadge.Outline = new Rgba(1, 1, 1, 0.6f); levelBadge.OutlineWidth = 4;
        UI.Text(levelBadge.Node, "Caption", -50, 0, "LEVEL", 40, new Rgba(1, 1, 1, 0.85f)).MaxWidth = 170;
        // Numbers as large as the store holds (level 9999, millions of coins) shrink into their boxes.
        hud.levelText = UI.Text(levelBadge.Node, "Value", 80, 0, "1", 56, Rgba.White);
        hud.levelText.MaxWidth = 120;
        var coinBadge = UI.Panel(hudNode, "Coins", 815, 80, 210, 84, UI.Shade, 0.5f);
        UI.Sprite(coinBadge.Node, "CoinIcon", -66, 0, 56, 56, Art.Coin);
        hud.coinText = UI.Text(coinBadge.Node, "Value", 28, 0, "0", 44, UI.Gold);
        hud.coinText.MaxWidth = 130;

        var card = UI.Panel(hudNode, "ScoreCard", CX, 248, 1000, 200, UI.Card, 0.25f);
        hud.bestText = UI.Figure(card.Node, "Best", -360, 30, "BEST", 54, UI.Gold);
        hud.scoreText = UI.Figure(card.Node, "Score", 0, 34, "SCORE", 92, new Rgba(1, 1, 1, 0.8f));
        hud.targetText = UI.Figure(card.Node, "Target", 360, 30, "TARGET", 54, UI.Teal);
        hud.bestText.MaxWidth = hud.targetText.MaxWidth = 250;
        hud.scoreText.MaxWidth = 400;
        hud.scoreWorldPos = Engine.CanvasToWorld(new Vector2(CX, 282));
        hud.target = UI.Sprite(card.Node, "TargetIcon", 440, -42, 36, 36, Art.IconStar, UI.Teal);

        // Progress bar from 0 to the target.
        var barNode = UI.Group(hudNode, "Progress", 285, BoosterY);
        // The bar images are white so that the level blink's white tint shows their own look.
        var back = UI.Panel(barNode, "Back", 0, 0, 470, 44, Rgba.White, 0.5f);
        UI.Panel(barNode, "Trough", 0, 0, 450, 28, new Rgba(0.1f, 0.06f, 0.25f, 0.9f), 0.5f);
        var fill = UI.Panel(barNode, "Fill", 0, 0, 450, 28, Rgba.White, 0.5f);
        var slider = barNode.Add<Slider>();
        slider.Fill = fill;
        slider.FullWidth = 450;
        slider.MinValue = 0;
        slider.MaxValue = 1000;
        slider.Value = 0;
        hud.progress = slider;
        hud.progressBack = back;
        hud.progressFill = fill;
        UI.Text(barNode, "Caption", -225, -50, "points to go", 30, new Rgba(1, 1, 1, 0.8f), TextAlign.Left);
        hud.targetTxt2 = UI.Text(barNode, "TargetValue", 225, -50, "1000", 30, UI.Gold, TextAlign.Right);

        // Boosters.
        var items = UI.Group(hudNode, "item");
        hud.item = items;
        var buttons = new Button[Boosters.Count];
        foreach (var kind in Boosters.All)
        {
            int i = (int)kind.Id;
            var b = UI.IconButton(items, kind.Id + "Button", kind.ButtonX, BoosterY, 110, kind.Colour, kind.Icon, () => s.Root.Items.UseItem(i));
            var badge = UI.Circle(b.Node, "Badge", 40, -40, 50, UI.Pink);
            var count = UI.Text(badge.Node, "Count", 0, 0, "1", 32, Rgba.White);
            count.MaxWidth = 46;
            hud.stockLabels[i] = count;
            UI.Text(b.Node, "Key", 0, 80, BoosterKeyLabel(kind.Id), 30, new Rgba(1, 1, 1, 0.8f));
            buttons[i] = b;
            if (kind.Id == Item.Undo)
            {
                // Undo is tinted white or grey as it is enabled; its own colour lives in the base.
                var pic = b.Node.Require<Picture>();
                pic.BaseColor = kind.Colour;
                pic.Color = Rgba.White;
                s.UndoButton = b;
            }
        }

        // Watch a video for coins.
        var video = UI.Button(hudNode, "ShowVideo", 150, 560, 230, 80, UI.Green, "+10", 40, () => s.Root.CasualHud.Show(), Art.IconVideo);
        UI.Text(video.Node, "Key", 0, 62, "V", 26, new Rgba(1, 1, 1, 0.6f));
        UI.Sprite(video.Node, "Coin", 80, 0, 40, 40, Art.Coin);
        hud.ShowVideo = video;

        // Keys press the buttons, so a greyed Undo stays refused.
        var kb = UI.Keys(hudNode);
        foreach (var (key, item) in BoosterKeys) kb.Bind(key, () => buttons[(int)item].Click());
        kb.Bind(Key.V, () => video.Click());
    }

    /// <summary>The boosters from left to right on the bar.</summary>
    public static Item[] BoostersLeftToRight() => Boosters.LeftToRight();

    /// <summary>Booster keys: 1 to 4 follow the buttons from left to right; U is Undo as well.</summary>
    public static readonly (Key key, Item item)[] BoosterKeys = MakeBoosterKeys();

    static (Key, Item)[] MakeBoosterKeys()
    {
        var order = BoostersLeftToRight();
        var map = new List<(Key, Item)>();
        for (int i = 0; i < order.Length; i++) map.Add((Key.D1 + i, order[i]));
        map.Add((Key.U, Item.Undo));
        return map.ToArray();
    }

    static string BoosterKeyLabel(Item item)
    {
        string label = "";
        foreach (var (key, it) in BoosterKeys)
            if (it == item) label += (label.Length == 0 ? "" : "/") + (key >= Key.D1 && key <= Key.D9 ? NumberText.Of((int)(key - Key.D1) + 1) : key.ToString());
        return label;
    }

    static void BuildEndlessHud(Built s, Node root, UIIngame ov)
    {
        var hudNode = UI.Group(root, "ClassicAndSurvivalMenu");
        var hud = hudNode.Add<UIClassicAndSurvival>(s.Root);
        s.Root.EndlessHud = hud;
        ov.ClassicAndSurvivalMenu = hudNode;
        hud.classic = UI.Sprite(hudNode, "classic", CX, 190, 620, 150, Art.TitleClassic);
        hud.survival = UI.Sprite(hudNode, "survival", CX, 190, 620, 150, Art.TitleSurvival);
        var card = UI.Panel(hudNode, "ScoreCard", CX, 470, 900, 240, UI.Card, 0.25f);
        hud.bestText = UI.Figure(card.Node, "Best", -300, 40, "BEST", 60, UI.Gold);
        hud.scoreText = UI.Figure(card.Node, "Score", 90, 44, "SCORE", 110, new Rgba(1, 1, 1, 0.8f));
        hud.bestText.MaxWidth = 260;
        hud.scoreText.MaxWidth = 440;
        hud.scoreWorldPos = Engine.CanvasToWorld(new Vector2(CX + 90, 500));
        hudNode.Hide();
    }

    static Node Modal(Node root, string name, float cardH, out Node card)
    {
        var panel = UI.Group(root, name);
        UI.Panel(panel, "Dim", CX, CY, W, H, UI.Dim, 0, blocks: true);
        var c = UI.Panel(panel, "Card", CX, CY, 860, cardH, UI.Cream, 0.1f, blocks: true);
        c.Outline = UI.Gold; c.OutlineWidth = 8;
        card = c.Node;
        panel.Hide();
        return panel;
    }

    static void BuildLostPanel(Built s, Node root, UIIngame ov)
    {
        var panel = Modal(root, "lostMenu", 760, out var card);
        ov.lostMenu = panel;
        UI.Text(card, "Title", 0, -280, "Out of moves!", 76, UI.Ink);
        UI.Text(card, "Body", 0, -170, "Short of the target.", 42, new Rgba(0.3f, 0.26f, 0.5f));
        UI.Text(card, "Body2", 0, -110, "Watch a video to get a Break booster", 38, new Rgba(0.3f, 0.26f, 0.5f));
        UI.Text(card, "Body3", 0, -60, "and keep this board.", 38, new Rgba(0.3f, 0.26f, 0.5f));
        UI.Button(card, "Revive", 0, 90, 620, 140, UI.Green, "Revive  (V)", 52, () => s.Root.Game.Revive(), Art.IconVideo);
        UI.Button(card, "Decline", 0, 260, 620, 120, UI.Grey, "No thanks  (N)", 46, () => s.Root.Game.NoRevive());
        UI.ModalKeys(panel)
            .Bind(Key.V, () => s.Root.Game.Revive())
            .Bind(Key.N, () => s.Root.Game.NoRevive())
            .Bind(Key.Escape, () => s.Root.Game.AskNoRevive());
    }

    static void BuildGameOverPanel(Built s, Node root, UIIngame ov)
    {
        var panel = Modal(root, "gameOverMenu", 820, out var card);
        ov.gameOverMenu = panel;
        UI.Text(card, "Title", 0, -300, "Game Over", 88, UI.Ink);
        UI.Text(card, "Caption", 0, -170, "YOUR SCORE", 40, new Rgba(0.4f, 0.35f, 0.6f));
        var scoreBack = UI.Panel(card, "ScoreBack", 0, -60, 560, 150, UI.Pink, 0.4f);
        ov.GameOverScoreText = UI.Text(scoreBack.Node, "GameOverScoreText", 0, 0, "0", 100, Rgba.White);
        UI.Button(card, "Replay", 0, 130, 620, 130, UI.Green, "Play again  (R)", 50, () => s.Root.Game.Replay(), Art.IconReplay);
        // Beside Analyse where a game can be analysed; alone in the middle otherwise.
        UI.Button(card, "Home", 0, 290, 290, 120, UI.Sky, "Home  (H)", 42, () => GoHome(s), Art.IconHome);
        UI.ModalKeys(panel)
            .Bind(Key.R, () => s.Root.Game.Replay())
            .Bind(Key.H, () => GoHome(s))
            .Bind(Key.Enter, () => s.Root.Game.Replay());
    }

    static void BuildTipPanel(Built s, Node root, UIIngame ov)
    {
        var panel = Modal(root, "tip", 760, out var card);
        ov.tip = panel;
        UI.Text(card, "Title", 0, -260, "Out of stock", 72, UI.Ink);
        var halo = UI.Circle(card, "Halo", 0, -90, 200, UI.Sky);
        ov.tipReward = UI.Sprite(halo.Node, "tipReward", 0, 0, 130, 130, Art.IconSwitch);
        UI.Text(card, "Body", 0, 45, "One more, for a video or for coins", 38, new Rgba(0.3f, 0.26f, 0.5f));
        UI.Button(card, "Watch", 0, 150, 600, 110, UI.Green, "Watch a video  (V)", 44, () => s.Root.Ingame.ClaimTips(), Art.IconVideo);
        var buy = UI.Button(card, "Buy", 0, 280, 600, 110, UI.Gold, "Buy for 0 coins  (C)", 44, () => s.Root.Ingame.BuyTip(), Art.Coin);
        ov.tipBuyCaption = buy.Node.Child("Caption").Require<TextLabel>();
        UI.IconButton(card, "Close", 380, -330, 90, UI.Pink, Art.IconClose, () => s.Root.Ingame.CloseTip());
        UI.ModalKeys(panel)
            .Bind(Key.V, () => s.Root.Ingame.ClaimTips())
            .Bind(Key.C, () => s.Root.Ingame.BuyTip())
            .Bind(Key.Enter, () => s.Root.Ingame.ClaimTips())
            .Bind(Key.Escape, () => s.Root.Ingame.CloseTip());
    }

    static void BuildGiftPopup(Built s, Node root)
    {
        var hud = s.Root.CasualHud;
        var menu = UI.Group(root, "giftMenu");
        hud.giftMenu = menu;
        UI.Panel(menu, "Dim", CX, CY, W, H, UI.Dim, 0, blocks: true);
        var go = UI.Group(menu, "giftgo", CX, CY);
        hud.giftgo = go;
        var card = UI.Panel(go, "Card", 0, 0, 860, 980, UI.Cream, 0.1f, blocks: true);
        card.Outline = UI.Gold; card.OutlineWidth = 8;
        UI.Text(go, "Title", 0, -400, "Gift box!", 80, UI.Ink);
        var light = UI.Sprite(go, "Light", 0, -90, 640, 640, Art.Light, new Rgba(1, 0.9f, 0.5f, 0.6f));
        light.Node.Add<ControlLightGift>().speed = 30f;
        var chestNode = UI.Group(go, "Chest", 0, -90);
        var anim = chestNode.Add<SpriteAnim>();
        anim.Sprite = Art.Chest;
        anim.Size = new Vector2(380, 380);
        anim.Animations["idle"] = 1.2f;
        anim.Animations["explo"] = 1.0f;
        hud.gift = chestNode.Add<ControlGift>(s.Root);
        hud.giftHalo = UI.Circle(go, "giftHalo", 0, -110, 280, UI.Sky);
        hud.giftHalo.Outline = Rgba.White; hud.giftHalo.OutlineWidth = 8;
        hud.giftImage = UI.Sprite(go, "giftImage", 0, -110, 190, 190, Art.IconSwitch);
        hud.giftText = UI.Text(go, "giftText", 0, 110, "+1 Switch", 72, UI.Ink);
        hud.watchTxt = UI.Text(go, "watchTxt", 0, 190, "Watch a video to open the chest", 40, new Rgba(0.3f, 0.26f, 0.5f));
        hud.openBtn = UI.Button(go, "openBtn", 0, 320, 560, 130, UI.Green, "Open  (O)", 52, () => s.Root.CasualHud.ShowGiftVideo(), Art.IconVideo);
        hud.claimBtn = UI.Button(go, "claimBtn", 0, 320, 560, 130, UI.Orange, "Claim  (Enter)", 52, () => s.Root.CasualHud.ClaimReward(), Art.IconGift);
        hud.closeBtn = UI.IconButton(go, "closeBtn", 380, -440, 90, UI.Pink, Art.IconClose, () => s.Root.CasualHud.CloseGift());
        UI.ModalKeys(menu)
            .Bind(Key.O, () => { if (hud.openBtn.Node.ActiveSelf) hud.ShowGiftVideo(); })
            // Enter (a pad's A) does what the popup's one big button does now: open, then claim.
            .Bind(Key.Enter, () => { if (hud.openBtn.Node.ActiveSelf) hud.ShowGiftVideo(); else if (hud.claimBtn.Node.ActiveSelf) hud.ClaimReward(); })
            .Bind(Key.C, () => { if (hud.claimBtn.Node.ActiveSelf) hud.ClaimReward(); })
            .Bind(Key.Escape, () => hud.CloseGift());
        menu.Hide();
    }

    static void BuildPausePanel(Built s, Node root)
    {
        var panel = Modal(root, "Pause", 900, out var card);
        s.PausePanel = panel;
        UI.Text(card, "Title", 0, -260, "Paused", 88, UI.Ink);
        UI.Button(card, "Resume", 0, -80, 600, 130, UI.Green, "Resume  (Esc)", 50, () => TogglePause(s), Art.IconPlay);
        UI.Button(card, "Home", 0, 90, 600, 120, UI.Sky, "Home  (H)", 46, () => GoHome(s), Art.IconHome);
        var sound = UI.IconButton(card, "Sound", -90, 250, 110, UI.Teal, Art.IconSoundOn, null);
        var music = UI.IconButton(card, "Music", 90, 250, 110, UI.Teal, Art.IconMusicOn, null);
        WireSwitch(s, sound, false);
        WireSwitch(s, music, true);
        UI.Button(card, "Settings", 0, 360, 420, 90, UI.Violet, "Settings  (O)", 40, () => ShowSettings(s), null, 0.45f);
        UI.ModalKeys(panel)
            .Bind(Key.O, () => ShowSettings(s))
            .Bind(Key.Escape, () => TogglePause(s))
            .Bind(Key.P, () => TogglePause(s))
            .Bind(Key.H, () => GoHome(s))
            .Bind(Key.M, () => ToggleSound(s))
            .Bind(Key.B, () => ToggleMusic(s));
    }
}
