using System.Collections;
using System.Numerics;
using Boxfall.Platform;
using Boxfall.Scene;

namespace Boxfall.Desktop;

/// <summary>
/// A showcase of every picture and widget the host draws, for working on the host without the
/// game (--demo). Keys: 1 start menu, 2 board, 3 gift chest; Space bursts, E opens the chest.
/// </summary>
public static class DemoScene
{
    static readonly Rgba Panel = Rgba.FromBytes(24, 20, 64, 215);
    static readonly Rgba Accent = Rgba.FromBytes(255, 196, 60);

    public static Engine Build(GameSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var e = new Engine
        {
            Clock = setup.Clock, Random = setup.Random, Prefs = setup.Prefs, Log = setup.Log, Audio = setup.Audio, Urls = setup.Urls,
            Analytics = setup.Analytics ?? new LogAnalytics(setup.Log), ScreenWidth = setup.ScreenWidth, ScreenHeight = setup.ScreenHeight,
        };
        var bg = e.CreateWorldNode("background");
        bg.LocalPosition = new Vector3(Engine.CameraCenter, 0);
        Pic(bg, Art.Background, new Vector2(7.2f, 12.8f));

        var menu = e.CreateUINode("menu");
        var board = e.CreateWorldNode("board");
        var hud = e.CreateUINode("hud");
        var gift = e.CreateUINode("gift");
        BuildMenu(menu);
        var burst = BuildBoard(board, hud);
        var chest = BuildGift(gift);
        hud.Hide(); board.Hide(); gift.Hide();

        void Page(int n)
        {
            menu.SetActive(n == 1); board.SetActive(n == 2); hud.SetActive(n == 2); gift.SetActive(n == 3);
            if (n == 3) { chest.Node.Show(); chest.SetAnimation(4, "idle", true); }
        }
        var keys = e.CreateUINode("keys").Add<KeyBinding>();
        keys.Bind(Key.D1, () => Page(1)).Bind(Key.D2, () => Page(2)).Bind(Key.D3, () => Page(3))
            .Bind(Key.Space, () => { burst.Node.Hide(); burst.Node.Show(); e.Audio.Play(Art.ComboClips[2], false); })
            .Bind(Key.E, () => { chest.SetAnimation(4, "explo", false); e.Audio.Play(Art.Reward, false); })
            .Bind(Key.M, () => e.Audio.Play(Art.Music, true));
        return e;
    }

    static Picture Pic(Node n, string sprite, Vector2 size, Rgba? color = null)
    {
        var p = n.Add<Picture>();
        p.Sprite = sprite; p.Size = size; p.Color = color ?? Rgba.White;
        return p;
    }

    static Picture Shape(Node n, Shape shape, Vector2 size, Rgba color, float roundness = 0.3f)
    {
        var p = n.Add<Picture>();
        p.Shape = shape; p.Size = size; p.Color = color; p.Roundness = roundness;
        return p;
    }

    static TextLabel Label(Node parent, string text, Vector2 at, float size, Rgba? color = null, TextAlign align = TextAlign.Center)
    {
        var n = parent.AddChild("label");
        n.LocalPosition = new Vector3(at, 0);
        var t = n.Add<TextLabel>();
        t.Text = text; t.FontSize = size; t.Color = color ?? Rgba.White; t.Align = align;
        return t;
    }

    static Node UI(Node parent, string name, float x, float y)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = new Vector3(x, y, 0);
        return n;
    }

    static Button IconButton(Node parent, float x, float y, float size, string icon, Rgba color, Action? onClick = null)
    {
        var n = UI(parent, icon, x, y);
        var p = Shape(n, Platform.Shape.RoundRect, new Vector2(size, size), color, 0.28f);
        p.RaycastTarget = true; p.Outline = Rgba.FromBytes(255, 255, 255, 90); p.OutlineWidth = 5;
        var b = n.Add<Button>();
        if (onClick != null) b.AddListener(onClick);
        Pic(UI(n, "icon", 0, 0), icon, new Vector2(size * 0.55f, size * 0.55f));
        return b;
    }

    static void BuildMenu(Node menu)
    {
        Pic(UI(menu, "logo", 540, 330), Art.Logo, new Vector2(860, 215));
        Label(menu, "Break the boxes. Chain the colours.", new Vector2(540, 500), 44, Rgba.FromBytes(230, 226, 255));
        // Falling boxes as decoration.
        for (int i = 0; i < 5; i++)
        {
            var n = UI(menu, "deco", 250 + i * 145, 640 + (i % 2) * 30);
            n.Rotation = (i - 2) * 8;
            Pic(n, Art.Boxes[i], new Vector2(120, 120));
        }
        string[] modes = { "Casual", "Classic", "Survival" };
        Rgba[] colors = { Rgba.FromBytes(70, 195, 80), Rgba.FromBytes(50, 140, 240), Rgba.FromBytes(235, 90, 50) };
        for (int i = 0; i < 3; i++)
        {
            var n = UI(menu, modes[i], 540, 900 + i * 190);
            var p = Shape(n, Platform.Shape.RoundRect, new Vector2(640, 150), colors[i], 0.4f);
            p.RaycastTarget = true; p.Outline = Rgba.FromBytes(255, 255, 255, 200); p.OutlineWidth = 6;
            n.Add<Button>();
            Label(n, modes[i], new Vector2(0, -6), 72);
            Label(n, (i + 1).ToString(), new Vector2(-270, -4), 40, Rgba.FromBytes(255, 255, 255, 150));
        }
        var row = UI(menu, "row", 0, 1560);
        string[] icons = { Art.IconStar, Art.IconMore, Art.IconShare, Art.IconNoAds, Art.IconSoundOn, Art.IconMusicOn };
        for (int i = 0; i < icons.Length; i++) IconButton(row, 215 + i * 130, 0, 110, icons[i], Rgba.FromBytes(110, 80, 220));
        var giftBtn = IconButton(menu, 930, 760, 130, Art.IconGift, Rgba.FromBytes(235, 60, 110));
        Label(giftBtn.Node, "Daily", new Vector2(0, 95), 34, Accent);
        var coin = UI(menu, "coins", 110, 110);
        Pic(coin, Art.Coin, new Vector2(80, 80));
        Label(coin, "120", new Vector2(60, 0), 54, Rgba.White, TextAlign.Left);
        Pic(UI(menu, "trophy", 960, 110), Art.IconTrophy, new Vector2(80, 80), Accent);
        Label(menu, "Best 3200", new Vector2(900, 110), 46, Rgba.White, TextAlign.Right);
        Label(menu, "Press F1 for keys", new Vector2(540, 1800), 36, Rgba.FromBytes(255, 255, 255, 160));
    }

    static ParticleBurst BuildBoard(Node board, Node hud)
    {
        var frame = board.AddChild("frame");
        frame.LocalPosition = new Vector3(-0.91f, -2.01f, 0);
        Pic(frame, Art.BoardFrame, new Vector2(5.0f, 5.0f));
        var rnd = new Random(4);
        for (int x = 0; x < 10; x++)
        for (int y = 0; y < 10; y++)
        {
            if (x > 6 + (y % 3)) continue;
            var n = board.AddChild("piece");
            n.LocalPosition = new Vector3(-3.07f + 0.48f * y, 0.48f * x - 4.17f, 0);
            n.LocalScale = new Vector3(1.1f, 1.1f, 1);
            // Every colour a board can have, the three of larger boards included.
            int c = x < 2 && y > 6 ? (int)BoxColor.Stone : (int)BoxColors.FromIndex(rnd.Next(BoxColors.Max));
            Pic(n, Art.Boxes[c], new Vector2(0.44f, 0.44f));
            n.Add<TapArea>().Size = new Vector2(0.44f, 0.44f);
            n.Add<DemoPiece>();
            if (c == 5)
            {
                var num = n.AddChild("n").Add<TextLabel>();
                num.Text = (x + y).ToString(); num.FontSize = 0.22f;
            }
            if (x == 3 && y == 4) Pic(n.AddChild("gift"), Art.GiftMarker, new Vector2(0.44f, 0.44f));
            if (x == 5 && y == 2) Pic(n.AddChild("ring"), Art.ItemEffect, new Vector2(0.6f, 0.6f));
        }
        var fx = board.AddChild("burst");
        fx.LocalPosition = new Vector3(-0.91f, -1.5f, 0);
        var burst = fx.Add<ParticleBurst>();
        burst.StartColor = Rgba.FromBytes(127, 0, 255);
        burst.Count = 22; burst.Lifetime = 0.9f; burst.ParticleSize = 0.2f;

        IconButton(hud, 90, 110, 110, Art.IconHome, Rgba.FromBytes(110, 80, 220));
        IconButton(hud, 990, 110, 110, Art.IconPause, Rgba.FromBytes(110, 80, 220));
        Label(hud, "Level 3", new Vector2(540, 90), 64, Accent);
        var panel = UI(hud, "panel", 540, 300);
        Shape(panel, Platform.Shape.RoundRect, new Vector2(960, 230), Panel, 0.2f);
        Label(panel, "Target 1500", new Vector2(-440, -60), 44, Rgba.FromBytes(200, 196, 255), TextAlign.Left);
        Label(panel, "Best 3200", new Vector2(440, -60), 44, Rgba.FromBytes(200, 196, 255), TextAlign.Right);
        Label(panel, "1250", new Vector2(0, -10), 96);
        var bar = UI(panel, "bar", 0, 75);
        Shape(bar, Platform.Shape.RoundRect, new Vector2(860, 34), Rgba.FromBytes(0, 0, 0, 110), 0.5f);
        var fill = UI(bar, "fill", 0, 0);
        var slider = bar.Add<Slider>();
        slider.Fill = Shape(fill, Platform.Shape.RoundRect, new Vector2(860, 28), Rgba.FromBytes(120, 230, 110), 0.5f);
        slider.FullWidth = 856; slider.MaxValue = 1500; slider.Value = 1250;
        var combo = UI(hud, "combo", 540, 560);
        combo.Rotation = 4;
        Pic(combo, Art.Combos[2], new Vector2(720, 170));
        var light = UI(hud, "tick", 930, 560);
        Pic(light, Art.Tick, new Vector2(90, 90));

        string[] boosters = { Art.IconSwitch, Art.IconChange1, Art.IconBreak, Art.IconUndo };
        for (int i = 0; i < 4; i++)
        {
            var b = IconButton(hud, 180 + i * 240, 1790, 170, boosters[i], Rgba.FromBytes(255, 160, 40));
            var badge = UI(b.Node, "count", 62, -62);
            var bp = Shape(badge, Platform.Shape.Circle, new Vector2(64, 64), Rgba.FromBytes(235, 50, 70));
            bp.Outline = Rgba.White; bp.OutlineWidth = 4;
            Label(badge, (3 - i % 3).ToString(), new Vector2(0, 0), 40);
        }
        return burst;
    }

    static SpriteAnim BuildGift(Node gift)
    {
        var dim = UI(gift, "dim", 540, 960);
        Shape(dim, Platform.Shape.RoundRect, new Vector2(1080, 1920), Rgba.FromBytes(0, 0, 0, 140), 0);
        var panel = UI(gift, "panel", 540, 960);
        var pp = Shape(panel, Platform.Shape.RoundRect, new Vector2(860, 980), Rgba.FromBytes(60, 44, 150), 0.1f);
        pp.Outline = Rgba.FromBytes(255, 214, 90); pp.OutlineWidth = 8;
        Label(panel, "Gift box!", new Vector2(0, -400), 84, Accent);
        var chestNode = UI(panel, "chest", 0, -60);
        var chest = chestNode.Add<SpriteAnim>();
        chest.Size = new Vector2(440, 440);
        chest.Animations["idle"] = 1.6f;
        chest.Animations["explo"] = 1.0f;
        chest.SetAnimation(4, "idle", true);
        chest.Complete += entry => { if (entry.AnimationName == "explo") chest.SetAnimation(4, "idle", true); };
        Label(panel, "Watch a video to open it", new Vector2(0, 230), 42, Rgba.FromBytes(220, 214, 255));
        var open = UI(panel, "open", 0, 370);
        var op = Shape(open, Platform.Shape.RoundRect, new Vector2(480, 130), Rgba.FromBytes(70, 195, 80), 0.45f);
        op.RaycastTarget = true;
        open.Add<Button>();
        Pic(UI(open, "video", -150, 0), Art.IconVideo, new Vector2(80, 80));
        Label(open, "Open", new Vector2(40, -4), 64);
        IconButton(panel, 380, -440, 100, Art.IconClose, Rgba.FromBytes(235, 60, 80));
        return chest;
    }

    sealed class DemoPiece : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown()
        {
            if (Engine.PointerOverUI) return;
            Engine.Audio.Play(Art.Break, false);
            StartSequence(Pop());
        }

        IEnumerator Pop()
        {
            var fx = Node.Parent?.Find("burst");
            if (fx != null) { fx.LocalPosition = Node.LocalPosition; fx.Hide(); fx.Show(); }
            Node.LocalScale = new Vector3(0.8f, 0.8f, 1);
            yield return Wait.Seconds(0.08f);
            Node.LocalScale = new Vector3(1.1f, 1.1f, 1);
        }
    }
}
