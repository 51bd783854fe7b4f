using System.Numerics;
using Boxfall.Platform;

namespace Boxfall.Ads;

/// <summary>Builds the developer's ad test panel. It starts hidden; the scene opens it with a key.</summary>
public static class AdsTestPanel
{
    static readonly Rgba PanelColor = Rgba.FromBytes(255, 252, 246);
    static readonly Rgba Ink = Rgba.FromBytes(44, 48, 78);
    static readonly Rgba[] ButtonColors =
    {
        Rgba.FromBytes(86, 160, 255), Rgba.FromBytes(38, 190, 170), Rgba.FromBytes(255, 170, 50), Rgba.FromBytes(255, 106, 110),
    };
    static readonly string[] Labels = { Scene.TextWrap.Msg("1  Interstitial"), Scene.TextWrap.Msg("2  Rewarded video"), Scene.TextWrap.Msg("3  Show banner"), Scene.TextWrap.Msg("4  Hide banner") };

    public static Node BuildPanel(GameRoot game, Node parent)
    {
        ArgumentNullException.ThrowIfNull(game);
        var engine = game.Engine;
        var root = engine.CreateUINode("AdsTestPanel", parent);
        root.LocalPosition = new Vector3(540, 900, 0);
        var bg = root.Add<Picture>();
        bg.Shape = Shape.RoundRect;
        bg.Roundness = 0.06f;
        bg.Size = new Vector2(760, 980);
        bg.Color = PanelColor;
        bg.Outline = Rgba.FromBytes(230, 224, 214);
        bg.OutlineWidth = 4;
        bg.RaycastTarget = true; // taps on the panel stay on the panel
        var test = root.Add<AdsTest>(game);

        var title = engine.CreateUINode("Title", root);
        title.LocalPosition = new Vector3(0, -390, 0);
        var t = title.Add<TextLabel>();
        t.Text = engine.Text.T("Ad test");
        t.FontSize = 60;
        // Clear of the close button in the corner.
        t.MaxWidth = 530;
        t.Color = Ink;
        t.Shadow = Rgba.Clear;

        Action[] actions = { test.ShowFull, test.ShowReward, test.ShowBanner, test.HideBanner };
        for (int i = 0; i < actions.Length; i++)
            MakeButton(engine, root, "Button" + (i + 1), new Vector2(0, -220 + i * 170), new Vector2(600, 130), ButtonColors[i], Labels[i], 48, actions[i]);

        MakeButton(engine, root, "Close", new Vector2(320, -430), new Vector2(90, 90), Rgba.FromBytes(238, 240, 248), "x", 52, root.Hide, Shape.Circle, Ink);

        root.Add<KeyBinding>()
            .Bind(Key.D1, test.ShowFull)
            .Bind(Key.D2, test.ShowReward)
            .Bind(Key.D3, test.ShowBanner)
            .Bind(Key.D4, test.HideBanner)
            .Bind(Key.Escape, root.Hide);

        root.Hide();
        return root;
    }

    static Node MakeButton(Engine engine, Node parent, string name, Vector2 pos, Vector2 size, Rgba color, string text, float fontSize,
        Action onClick, Shape shape = Shape.RoundRect, Rgba? textColor = null)
    {
        var n = engine.CreateUINode(name, parent);
        n.LocalPosition = new Vector3(pos, 0);
        var p = n.Add<Picture>();
        p.Shape = shape;
        p.Roundness = 0.5f;
        p.Size = size;
        p.Color = color;
        p.RaycastTarget = true;
        n.Add<Button>().AddListener(onClick);

        var ln = engine.CreateUINode("Label", n);
        var l = ln.Add<TextLabel>();
        l.Text = engine.Text.Get(text);
        l.FontSize = fontSize;
        l.MaxWidth = size.X - 40;
        l.Color = textColor ?? Rgba.White;
        return n;
    }
}
