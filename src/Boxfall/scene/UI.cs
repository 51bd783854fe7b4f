using System.Numerics;
using Boxfall.Platform;

namespace Boxfall.Scene;

/// <summary>Small builders for the canvas: panels, labels, pictures and buttons.</summary>
public static class UI
{
    public static readonly Rgba Ink = Rgba.FromBytes(40, 34, 74);
    public static readonly Rgba Cream = Rgba.FromBytes(255, 248, 235);
    public static readonly Rgba Gold = Rgba.FromBytes(255, 196, 60);
    public static readonly Rgba Pink = Rgba.FromBytes(255, 92, 141);
    public static readonly Rgba Teal = Rgba.FromBytes(38, 196, 182);
    public static readonly Rgba Sky = Rgba.FromBytes(72, 150, 255);
    public static readonly Rgba Violet = Rgba.FromBytes(140, 92, 235);
    public static readonly Rgba Orange = Rgba.FromBytes(255, 140, 50);
    public static readonly Rgba Green = Rgba.FromBytes(76, 200, 90);
    public static readonly Rgba Grey = Rgba.FromBytes(150, 150, 170);
    public static readonly Rgba Dim = new(0.05f, 0.03f, 0.15f, 0.72f);
    public static readonly Rgba Shade = new(0.08f, 0.05f, 0.22f, 0.55f);
    /// <summary>HUD cards hide the pieces that fall in from above the board.</summary>
    public static readonly Rgba Card = new(0.13f, 0.09f, 0.32f, 0.97f);

    public static Node Group(Node parent, string name, float x = 0, float y = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var n = parent.AddChild(name);
        n.LocalPosition = new Vector3(x, y, 0);
        return n;
    }

    /// <summary>The dark theme's colour for a light panel (cream, white cards) or a dark text (ink, muted).</summary>
    public static Rgba Themed(Rgba c, bool panel)
    {
        float lum = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        if (panel && lum > 0.85f) return new Rgba(0.13f, 0.11f, 0.24f, c.A);
        if (!panel && lum < 0.4f && c.A > 0.5f) return new Rgba(0.93f - 0.3f * lum, 0.91f - 0.3f * lum, 1f, c.A);
        return c;
    }

    public static Picture Panel(Node parent, string name, float x, float y, float w, float h, Rgba color,
        float roundness = 0.18f, bool blocks = false)
    {
        var n = Group(parent, name, x, y);
        var p = n.Add<Picture>();
        p.Shape = Shape.RoundRect;
        p.Roundness = roundness;
        p.Size = new Vector2(w, h);
        p.Color = parent.Engine.DarkTheme ? Themed(color, panel: true) : color;
        p.RaycastTarget = blocks;
        return p;
    }

    public static Picture Circle(Node parent, string name, float x, float y, float d, Rgba color)
    {
        var n = Group(parent, name, x, y);
        var p = n.Add<Picture>();
        p.Shape = Shape.Circle;
        p.Size = new Vector2(d, d);
        p.Color = color;
        return p;
    }

    public static Picture Sprite(Node parent, string name, float x, float y, float w, float h, string sprite, Rgba? color = null)
    {
        var n = Group(parent, name, x, y);
        var p = n.Add<Picture>();
        p.Sprite = sprite;
        p.Size = new Vector2(w, h);
        p.Color = color ?? Rgba.White;
        return p;
    }

    public static TextLabel Text(Node parent, string name, float x, float y, string? text, float size, Rgba? color = null,
        TextAlign align = TextAlign.Center)
    {
        var n = Group(parent, name, x, y);
        var t = n.Add<TextLabel>();
        // Every label the scene makes is shown in the player's language; numbers and names pass through.
        t.Text = text == null ? null : parent.Engine.Text.Get(text);
        // Large text helps the small lines most; the big titles are large already.
        t.FontSize = parent.Engine.LargeText && size < 44 ? size * 1.15f : size;
        // Nothing runs off the 1080-wide canvas; narrower places set their own limit.
        t.MaxWidth = 1040;
        t.Color = color ?? Rgba.White;
        if (parent.Engine.DarkTheme) t.Color = Themed(t.Color, panel: false);
        t.Align = align;
        return t;
    }

    /// <summary>A rounded button with an optional icon and caption.</summary>
    public static Button Button(Node parent, string name, float x, float y, float w, float h, Rgba color,
        string? caption, float fontSize, Action? onClick, string? icon = null, float roundness = 0.45f)
    {
        var pic = Panel(parent, name, x, y, w, h, color, roundness, blocks: true);
        pic.Outline = new Rgba(1, 1, 1, 0.55f);
        pic.OutlineWidth = 4;
        var b = pic.Node.Add<Button>();
        if (onClick != null) b.AddListener(onClick);
        float textX = 0, maxWidth = w - 36;
        if (icon != null)
        {
            float s = Math.Min(h * 0.62f, 90);
            if (string.IsNullOrEmpty(caption)) Sprite(pic.Node, "Icon", 0, 0, s, s, icon);
            else
            {
                float iconX = -w / 2 + h * 0.55f;
                Sprite(pic.Node, "Icon", iconX, 0, s, s, icon);
                textX = h * 0.3f;
                // Centred on textX, the caption ends before the rim on the right and after the icon on the left.
                maxWidth = 2 * Math.Min(w / 2 - 18 - textX, textX - (iconX + s / 2 + 8));
            }
        }
        if (!string.IsNullOrEmpty(caption))
        {
            // A longer language shrinks to the button rather than running over its rim or its icon.
            var t = Text(pic.Node, "Caption", textX, 0, caption, fontSize, Rgba.White);
            t.MaxWidth = maxWidth;
        }
        return b;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(Node parent, string name, float x, float y, float d, Rgba color, string icon, Action? onClick)
    {
        var b = Button(parent, name, x, y, d, d, color, null, 0, onClick, icon, 0.5f);
        return b;
    }

    /// <summary>A caption above a number, both centred.</summary>
    public static TextLabel Figure(Node parent, string name, float x, float y, string? caption, float size, Rgba captionColor)
    {
        var g = Group(parent, name, x, y);
        Text(g, "Caption", 0, -size * 0.85f, caption, size * 0.42f, captionColor);
        return Text(g, "Value", 0, 0, "0", size, Rgba.White);
    }

    public static KeyBinding Keys(Node n)
    {
        ArgumentNullException.ThrowIfNull(n);
        return n.Get<KeyBinding>() ?? n.Add<KeyBinding>();
    }

    /// <summary>Keys of a panel that covers what lies beneath it.</summary>
    public static KeyBinding ModalKeys(Node n) { var k = Keys(n); k.Modal = true; return k; }
}
