using System.Numerics;
using Raylib_cs;
using Names = Boxfall.Scene.Art;

namespace Boxfall.Desktop.Painting;

/// <summary>Paints every picture of the game at start-up. Painting is pure CPU work and runs in parallel.</summary>
public static class ArtFactory
{
    // The default hues of the five colours every mode deals are chosen so that their brightness alone
    // tells them apart (greyscale 0.50, 0.63, 0.25, 0.38, 0.80); the three more of larger boards lean
    // on their shapes as well. The player may pick a palette made for colour-blind eyes instead.
    // By colour index (BoxColors), as the palettes.
    public static Col[] BoxHues => ArtStyle.Current.Hues;

    // Chest parts drawn by the renderer per animation frame.
    public const string ChestBase = "_chest_base", ChestLid = "_chest_lid";
    /// <summary>A white antialiased disk: circles, rounded corners and (its middle) solid fills.</summary>
    public const string Disk = "_disk";
    public const int DiskSize = 256;

    static readonly Col Ink = Col.Rgb(34, 22, 70);

    /// <summary>
    /// Every picture, painted at <paramref name="k"/> output pixels per design pixel (the window's scale
    /// of the canvas, so a picture drawn at its design size lands one texel on one window pixel).
    /// </summary>
    public static Dictionary<string, Func<Paint>> Painters(Func<Font> wordFont, float k)
    {
        var d = new Dictionary<string, Func<Paint>>();
        // The pieces at the size a board shows them, so in the window they are copied texel for pixel.
        float pk = k * PieceFit;
        foreach (var (name, painter) in BoxPainters(ArtStyle.Current, pk)) d[name] = painter;
        d[Names.Boxes[5]] = () => Stone(pk);
        d[Names.GiftMarker] = () => GiftMarker(pk);
        d[Names.Particle] = () => Particle(k);
        d[Names.ItemEffect] = () => SelectionRing(k);
        // Soft and drawn magnified anyway: never less than it was painted at for the full canvas.
        d[Names.Background] = () => Background(MathF.Max(1, k));
        d[Names.BoardFrame] = () => BoardFrame(k);
        d[Names.Logo] = () => Logo(wordFont(), k);
        d[Names.Light] = () => Light(k);
        d[Names.Chest] = () => Chest(true, true, k);
        d[ChestBase] = () => Chest(true, false, k);
        d[ChestLid] = () => Chest(false, true, k);
        // Circles and corners of every size are cut from the disk: it keeps its full size, which
        // costs little, so large circles stay sharp.
        float dk = MathF.Max(1, k);
        d[Disk] = () =>
        {
            var p = new Paint(DiskSize, DiskSize, dk);
            p.Fill((x, y) => Sdf.Circle(x, y, DiskSize / 2f, DiskSize / 2f, DiskSize / 2f - 1.5f), Col.White, 1.5f);
            return p;
        };
        d[Names.Tick] = () => Tick(k);
        d[Names.Coin] = () => Coin(k);
        d[Names.TitleClassic] = () => TextArt.Word(wordFont(), Glyphs.Current.Word("Classic"), 120, 10, Ink, Col.White,
            (_, t) => Col.Lerp(Col.Rgb(120, 235, 255), Col.Rgb(40, 110, 235), t), k);
        d[Names.TitleSurvival] = () => TextArt.Word(wordFont(), Glyphs.Current.Word("Survival"), 120, 10, Ink, Col.White,
            (_, t) => Col.Lerp(Col.Rgb(255, 225, 90), Col.Rgb(240, 70, 40), t), k);
        for (int i = 0; i < Names.Combos.Length; i++) { int n = i; d[Names.Combos[i]] = () => Combo(wordFont(), n, k); }
        foreach (var (name, sdf) in Icons()) { var s = sdf; d[name] = () => Icon(s, k); }
        d[Names.IconHelp] = () => TextIcon(wordFont(), "?", 110, k);
        d[Names.IconNoAds] = () => NoAds(wordFont(), k);
        return d;
    }

    // ---- pieces ------------------------------------------------------------------------------

    /// <summary>
    /// Canvas pixels per design pixel of a piece on a 10 x 10 board (its 128 design pixels drawn
    /// PieceSize units across at the board's piece scale of 1.1).
    /// </summary>
    public const float PieceFit = Boxfall.Scene.GameScene.PieceSize * 1.1f * Boxfall.Platform.Engine.PixelsPerUnit / 128f;

    /// <summary>The box of every colour index, by its picture name, in the style's hues and marks.</summary>
    public static IEnumerable<(string Name, Func<Paint> Paint)> BoxPainters(ArtStyle style, float k)
    {
        ArgumentNullException.ThrowIfNull(style);
        for (int i = 0; i < BoxColors.Max; i++)
        {
            int n = i;
            yield return (Names.Boxes[(int)BoxColors.FromIndex(n)], () => Box(style.Hues[n], n, style.LargeMarks, k));
        }
    }

    static Paint Box(Col hue, int emblem, bool large, float k) => Figure.Raster(BoxShapes(hue, emblem, large), Math.Max(1, (int)MathF.Round(128 * k)), 128);

    /// <summary>A glossy box on a 128 square, its mark chosen by colour index; the window and desktop icons are made of these too.</summary>
    public static Figure[] BoxShapes(Col hue, int emblem) => BoxShapes(hue, emblem, ArtStyle.Current.LargeMarks);

    public static Figure[] BoxShapes(Col hue, int emblem, bool large)
    {
        var rim = hue.Mul(0.58f).WithA(1);
        var light = Col.Lerp(hue, Col.White, 0.3f);
        var deep = hue.Mul(0.78f).WithA(1);
        // Emblem, pressed into the face, so each colour also has its own shape. Large marks are half
        // as large again and white over a dark edge, so the shape reads without the colour.
        float z = large ? 1.45f : 1f;
        Vector2 P(float x, float y) => new(64 + (x - 64) * z, 66 + (y - 66) * z);
        Figure Emblem(float dy, Col c) => emblem switch
        {
            0 => Figure.Circle(64, 66 + dy, 19 * z, c, 1.5f),
            1 => Figure.Polygon(new[] { P(64, 44) + new Vector2(0, dy), P(88, 84) + new Vector2(0, dy), P(40, 84) + new Vector2(0, dy) }, 3, c, 1.5f),
            2 => Figure.Polygon(new[] { P(64, 42) + new Vector2(0, dy), P(88, 66) + new Vector2(0, dy), P(64, 90) + new Vector2(0, dy), P(40, 66) + new Vector2(0, dy) }, 2, c, 1.5f),
            3 => Figure.RoundBox(64, 66 + dy, 18 * z, 18 * z, 5, c, 1.5f),
            4 => Figure.Polygon(Sdf.Star(64, 68 + dy, 26 * z, 11 * z, 5), 2, c, 1.5f),
            // The marks of larger boards: none of them reads as a round, a corner or a point of the first five.
            5 => Figure.Polygon(Mapped(Sdf.Plus(64, 66, 23, 7.5f), P, dy), 2, c, 1.5f),
            6 => Figure.Polygon(Mapped(Sdf.Crescent(62, 67, 22, 18, new Vector2(10, -7)), P, dy), 1.5f, c, 1.5f),
            _ => Figure.Polygon(Mapped(Sdf.Heart(64, 66, 46), P, dy), 1.5f, c, 1.5f),
        };
        return new[]
        {
            Figure.RoundBox(64, 68, 56, 56, 22, new Col(0, 0, 0, 0.35f), 6),
            Figure.RoundBox(64, 63, 58, 58, 24, rim),
            Figure.RoundBox(64, 61, 53, 53, 20, hue).Gradient(8, 114, (0, light), (0.5f, hue), (1, deep)),
            // Reflected light along the bottom edge.
            Figure.RoundBox(64, 104, 38, 5, 5, light.WithA(0.45f), 6),
            large ? Emblem(3, new Col(0.05f, 0.03f, 0.12f, 0.75f)) : Emblem(2, light.WithA(0.55f)),
            large ? Emblem(0, Col.White.WithA(0.95f)) : Emblem(0, hue.Mul(0.8f).WithA(0.9f)),
            // Gloss across the top half.
            Figure.RoundBox(64, 32, 45, 19, 16, Col.White, 2).Gradient(13, 51, (0, Col.White.WithA(0.6f)), (1, Col.White.WithA(0.1f))),
            Figure.Circle(30, 24, 5, Col.White.WithA(0.85f), 2),
        };
    }

    static Vector2[] Mapped(Vector2[] points, Func<float, float, Vector2> place, float dy) =>
        Array.ConvertAll(points, q => place(q.X, q.Y) + new Vector2(0, dy));

    static Paint Stone(float k)
    {
        const int S = 128;
        var p = new Paint(S, S, k);
        p.Fill((x, y) => Sdf.RoundBox(x, y, 64, 68, 56, 56, 18), new Col(0, 0, 0, 0.35f), 6);
        p.Fill((x, y) => Sdf.RoundBox(x, y, 64, 63, 58, 58, 18), Col.Rgb(62, 64, 72));
        p.Fill((x, y) => Sdf.RoundBox(x, y, 64, 62, 53, 53, 15), (x, y) =>
        {
            float n = Noise.Fbm(x / 14f, y / 14f, 7);
            float g = 0.42f + 0.28f * n - (y - 10) / 106f * 0.12f;
            return new Col(g, g * 1.01f, g * 1.06f);
        });
        // Bevel: light from the top left.
        p.Fill((x, y) => MathF.Max(Sdf.RoundBox(x, y, 64, 62, 53, 53, 15), -Sdf.RoundBox(x, y, 67, 65, 53, 53, 15)), Col.White.WithA(0.28f), 1.5f);
        p.Fill((x, y) => MathF.Max(Sdf.RoundBox(x, y, 64, 62, 53, 53, 15), -Sdf.RoundBox(x, y, 61, 59, 53, 53, 15)), Col.Black.WithA(0.3f), 1.5f);
        // Cracks.
        var cracks = new List<(Vector2, Vector2, float)>();
        void Walk(Vector2 at, float angle, int steps, int seed, float width)
        {
            for (int i = 0; i < steps; i++)
            {
                angle += (Noise.Hash(i, seed, 3) - 0.5f) * 1.3f;
                var next = at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 9;
                cracks.Add((at, next, width));
                if (i == 2 && width > 1.2f) Walk(next, angle + 0.9f, 3, seed + 11, width * 0.6f);
                at = next;
                width *= 0.88f;
            }
        }
        Walk(new Vector2(24, 30), 0.6f, 6, 1, 2.2f);
        Walk(new Vector2(104, 96), -2.4f, 5, 2, 2.0f);
        Walk(new Vector2(92, 20), 1.9f, 4, 3, 1.6f);
        foreach (var (a, b, w) in cracks)
        {
            p.Fill((x, y) => Sdf.Segment(x, y, a.X + 1, a.Y + 1, b.X + 1, b.Y + 1, w * 0.5f), Col.White.WithA(0.25f), 1.2f);
            p.Fill((x, y) => Sdf.Segment(x, y, a.X, a.Y, b.X, b.Y, w * 0.5f), Col.Rgb(28, 28, 34, 0.85f), 1.2f);
        }
        return p;
    }

    static Paint GiftMarker(float k)
    {
        const int S = 128;
        var p = new Paint(S, S, k);
        var gold = Col.Rgb(255, 214, 72);
        var goldDark = Col.Rgb(196, 120, 20);
        Func<float, float, float> bands = (x, y) => MathF.Min(
            Sdf.RoundBox(x, y, 64, 63, 9, 52, 2), Sdf.RoundBox(x, y, 64, 63, 52, 9, 2));
        p.Fill((x, y) => bands(x, y) - 2, goldDark);
        p.Fill(bands, (x, y) => Col.Lerp(gold, Col.Rgb(255, 244, 170), MathF.Max(0, 1 - MathF.Abs(x - 62) / 6f) * 0.6f));
        // Bow: two loops and a knot.
        Func<float, float, float> loops = (x, y) => MathF.Min(
            Sdf.Ring(x * 1f, (y - 40) * 1.5f + 40, 46, 40, 14, 5), Sdf.Ring(x, (y - 40) * 1.5f + 40, 82, 40, 14, 5));
        p.Fill((x, y) => loops(x, y) - 2, goldDark);
        p.Fill(loops, gold);
        p.Fill((x, y) => Sdf.Circle(x, y, 64, 42, 11), goldDark);
        p.Fill((x, y) => Sdf.Circle(x, y, 64, 41, 8.5f), (_, y) => Col.Lerp(Col.Rgb(255, 246, 190), gold, (y - 33) / 16f));
        return p;
    }

    static Paint Particle(float k)
    {
        const int S = 64;
        var p = new Paint(S, S, k);
        p.Fill((x, y) => Sdf.Circle(x, y, 32, 32, 30), (x, y) =>
        {
            float r = MathF.Sqrt((x - 32) * (x - 32) + (y - 32) * (y - 32)) / 30f;
            return Col.White.WithA(MathF.Exp(-r * r * 3.2f));
        }, 2);
        return p;
    }

    static Paint SelectionRing(float k)
    {
        const int S = 160;
        var p = new Paint(S, S, k);
        p.Fill((x, y) => Sdf.Ring(x, y, 80, 80, 62, 12), Col.Rgb(255, 240, 150, 0.35f), 10);
        p.Fill((x, y) => Sdf.Ring(x, y, 80, 80, 62, 5), (x, y) => Col.Lerp(Col.White, Col.Rgb(255, 214, 72), (y - 18) / 124f));
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 4 + i * MathF.PI / 2;
            float cx = 80 + MathF.Cos(a) * 62, cy = 80 + MathF.Sin(a) * 62;
            p.Fill((x, y) => Sdf.Polygon(x, y, Sdf.Star(cx, cy, 12, 3, 4, 0)), Col.White);
        }
        return p;
    }

    // ---- screens -----------------------------------------------------------------------------

    static Paint Background(float k)
    {
        // Half the canvas resolution: it is a soft picture and is drawn filtered.
        const int W = 270, H = 480;
        var p = new Paint(W, H, k);
        bool dark = ArtStyle.Current.Dark;
        var top = dark ? Col.Rgb(30, 34, 70) : Col.Rgb(72, 92, 206);
        var mid = dark ? Col.Rgb(28, 22, 56) : Col.Rgb(88, 60, 170);
        var bottom = dark ? Col.Rgb(12, 10, 28) : Col.Rgb(36, 26, 88);
        for (int py = 0; py < p.H; py++)
        {
            float y = py / k;
            float t = y / (H - 1);
            var c = t < 0.5f ? Col.Lerp(top, mid, t * 2) : Col.Lerp(mid, bottom, (t - 0.5f) * 2);
            for (int px = 0; px < p.W; px++)
            {
                float x = px / k;
                // A faint tilted lattice of rounded squares.
                float u = (x * 0.94f + y * 0.34f) / 27f, v = (-x * 0.34f + y * 0.94f) / 27f;
                float fu = u - MathF.Floor(u) - 0.5f, fv = v - MathF.Floor(v) - 0.5f;
                float sq = Sdf.RoundBox(fu * 27, fv * 27, 0, 0, 7.5f, 7.5f, 2.5f);
                float pat = Math.Clamp(0.5f - sq * k, 0, 1) * 0.05f;
                float dx = (x - W / 2f) / W, dy = (y - H * 0.18f) / H;
                float glow = MathF.Exp(-(dx * dx * 5 + dy * dy * 7)) * 0.16f;
                float vig = MathF.Min(1, 1.1f - (MathF.Abs(x - W / 2f) / W) * 0.5f);
                var col = Col.Lerp(c, Col.White, pat + glow).Mul(vig);
                p.Over(py * p.W + px, col.WithA(1), 1);
            }
        }
        return p;
    }

    static Paint BoardFrame(float k)
    {
        const int S = 512;
        var p = new Paint(S, S, k);
        p.Fill((x, y) => Sdf.RoundBox(x, y, 256, 262, 246, 246, 40), new Col(0, 0, 0, 0.3f), 12);
        p.Fill((x, y) => Sdf.RoundBox(x, y, 256, 256, 250, 250, 40), Col.Rgb(255, 255, 255, 0.28f), 1.5f);
        p.Fill((x, y) => Sdf.RoundBox(x, y, 256, 256, 242, 242, 34), (_, y) => Col.Lerp(Col.Rgb(20, 18, 60, 0.78f), Col.Rgb(14, 12, 44, 0.86f), y / 512f), 1.5f);
        // Inner shadow along the top edge.
        p.Fill((x, y) => MathF.Max(Sdf.RoundBox(x, y, 256, 256, 242, 242, 34), -Sdf.RoundBox(x, y, 256, 264, 242, 242, 34)), new Col(0, 0, 0, 0.35f), 4);
        return p;
    }

    static Paint Logo(Font font, float k)
    {
        const string word = "Boxfall";
        // One hue per letter, as the pieces.
        float size = 150;
        var widths = new float[word.Length + 1];
        for (int i = 1; i <= word.Length; i++) widths[i] = Raylib.MeasureTextEx(font, word[..i], size, size / 40f).X;
        float total = widths[^1];
        return TextArt.Word(font, word, size, 12, Ink, Col.White, (u, t) =>
        {
            // u runs over the padded canvas; map back onto the letters.
            float pad = 22;
            float x = u * (total + pad * 2) - pad;
            int letter = 0;
            while (letter < word.Length - 1 && x > widths[letter + 1]) letter++;
            var hue = BoxHues[letter % 5];
            return Col.Lerp(Col.Lerp(hue, Col.White, 0.2f), hue.Mul(0.8f).WithA(1), t);
        }, k);
    }

    static Paint Light(float k)
    {
        const int S = 256;
        var p = new Paint(S, S, k);
        p.Fill((x, y) => Sdf.Circle(x, y, 128, 128, 127), (x, y) =>
        {
            float dx = x - 128, dy = y - 128;
            float r = MathF.Sqrt(dx * dx + dy * dy) / 127f;
            float a = MathF.Atan2(dy, dx);
            float ray = MathF.Pow(MathF.Max(0, MathF.Cos(a * 6)), 3);
            float fall = MathF.Pow(MathF.Max(0, 1 - r), 1.3f);
            return Col.White.WithA(Math.Clamp(ray * fall * 0.9f + MathF.Exp(-r * r * 18) * 0.8f, 0, 1));
        }, 2);
        return p;
    }

    static Paint Chest(bool withBase, bool withLid, float k)
    {
        const int S = 256;
        var p = new Paint(S, S, k);
        var wood = Col.Rgb(176, 98, 44);
        var woodDark = Col.Rgb(110, 56, 24);
        var gold = Col.Rgb(255, 204, 64);
        var goldDark = Col.Rgb(170, 104, 20);
        Func<float, float, Col> woodFill = (x, y) =>
        {
            float grain = Noise.Value(x / 40f, y / 4f, 5) * 0.12f;
            return Col.Lerp(wood, woodDark, grain + (y % 36 < 3 ? 0.5f : 0));
        };
        if (withBase)
        {
            p.Fill((x, y) => Sdf.RoundBox(x, y, 128, 232, 100, 10, 10), new Col(0, 0, 0, 0.35f), 8);
            p.Fill((x, y) => Sdf.RoundBox(x, y, 128, 176, 104, 56, 12), woodDark);
            p.Fill((x, y) => Sdf.RoundBox(x, y, 128, 176, 98, 50, 9), woodFill);
            foreach (float bx in new[] { 56f, 200f })
            {
                p.Fill((x, y) => Sdf.RoundBox(x, y, bx, 176, 14, 56, 4), goldDark);
                p.Fill((x, y) => Sdf.RoundBox(x, y, bx, 175, 10, 53, 3), (_, y) => Col.Lerp(Col.Rgb(255, 236, 150), gold, (y - 122) / 106f));
            }
            p.Fill((x, y) => Sdf.RoundBox(x, y, 128, 226, 104, 6, 5), goldDark);
            // Lock plate with a keyhole.
            p.Fill((x, y) => Sdf.RoundBox(x, y, 128, 146, 22, 26, 7), goldDark);
            p.Fill((x, y) => Sdf.RoundBox(x, y, 128, 145, 18, 22, 5), (_, y) => Col.Lerp(Col.Rgb(255, 240, 160), gold, (y - 123) / 44f));
            p.Fill((x, y) => MathF.Min(Sdf.Circle(x, y, 128, 140, 6), Sdf.RoundBox(x, y, 128, 152, 3, 8, 1)), Col.Rgb(70, 36, 10));
        }
        if (withLid)
        {
            Func<float, float, float> lid = (x, y) => MathF.Max(Sdf.RoundBox(x, y, 128, 108, 108, 54, 44), y - 124);
            p.Fill((x, y) => lid(x, y) - 3, woodDark);
            p.Fill(lid, woodFill);
            foreach (float bx in new[] { 56f, 200f })
            {
                p.Fill((x, y) => MathF.Max(lid(x, y) - 3, Sdf.RoundBox(x, y, bx, 90, 14, 60, 0)), goldDark);
                p.Fill((x, y) => MathF.Max(lid(x, y) - 1, Sdf.RoundBox(x, y, bx, 90, 10, 60, 0)), (_, y) => Col.Lerp(Col.Rgb(255, 236, 150), gold, (y - 54) / 70f));
            }
            p.Fill((x, y) => Sdf.RoundBox(x, y, 128, 121, 110, 7, 4), goldDark);
            p.Fill((x, y) => Sdf.RoundBox(x, y, 128, 120, 106, 4, 3), gold);
            p.Fill((x, y) => MathF.Max(lid(x, y) + 8, Sdf.RoundBox(x, y, 128, 76, 90, 14, 12)), Col.White.WithA(0.22f), 6);
        }
        return p;
    }

    static Paint Tick(float k)
    {
        const int S = 128;
        var p = new Paint(S, S, k);
        p.Fill((x, y) => Sdf.Circle(x, y, 64, 67, 56), new Col(0, 0, 0, 0.3f), 5);
        p.Fill((x, y) => Sdf.Circle(x, y, 64, 64, 56), Col.Rgb(30, 130, 50));
        p.Fill((x, y) => Sdf.Circle(x, y, 64, 63, 51), (_, y) => Col.Lerp(Col.Rgb(120, 230, 110), Col.Rgb(50, 170, 70), y / 128f));
        Func<float, float, float> check = (x, y) => MathF.Min(Sdf.Segment(x, y, 36, 66, 56, 86, 9), Sdf.Segment(x, y, 56, 86, 94, 44, 9));
        p.Fill((x, y) => check(x, y - 3), Col.Rgb(20, 100, 40, 0.6f));
        p.Fill(check, Col.White);
        return p;
    }

    static Paint Coin(float k)
    {
        const int S = 128;
        var p = new Paint(S, S, k);
        var gold = Col.Rgb(255, 200, 50);
        p.Fill((x, y) => Sdf.Circle(x, y, 64, 68, 56), new Col(0, 0, 0, 0.3f), 5);
        p.Fill((x, y) => Sdf.Circle(x, y, 64, 64, 58), Col.Rgb(190, 110, 20));
        p.Fill((x, y) => Sdf.Circle(x, y, 64, 62, 53), (_, y) => Col.Lerp(Col.Rgb(255, 236, 140), gold, y / 128f));
        p.Fill((x, y) => Sdf.Ring(x, y, 64, 63, 41, 2.5f), Col.Rgb(210, 130, 30, 0.8f));
        var star = Sdf.Star(64, 65, 28, 12, 5);
        p.Fill((x, y) => Sdf.Polygon(x, y - 2, star) - 2, Col.Rgb(255, 246, 200));
        p.Fill((x, y) => Sdf.Polygon(x, y, star) - 2, Col.Rgb(220, 140, 30));
        p.Fill((x, y) => MathF.Max(Sdf.Circle(x, y, 64, 62, 53), -Sdf.Circle(x, y, 72, 72, 54)), Col.White.WithA(0.4f), 3);
        return p;
    }

    static Paint Combo(Font font, int level, float k)
    {
        string word = Glyphs.Current.Word(Names.ComboWords[level]);
        Func<float, float, Col> fill = level switch
        {
            0 => (_, t) => Col.Lerp(Col.Rgb(200, 255, 120), Col.Rgb(40, 190, 70), t),
            1 => (_, t) => Col.Lerp(Col.Rgb(140, 240, 255), Col.Rgb(40, 120, 240), t),
            2 => (_, t) => Col.Lerp(Col.Rgb(255, 246, 120), Col.Rgb(255, 140, 20), t),
            3 => (_, t) => Col.Lerp(Col.Rgb(255, 170, 230), Col.Rgb(220, 40, 150), t),
            _ => (u, t) =>
            {
                var a = BoxHues[Math.Clamp((int)(u * 5), 0, 4)];
                return Col.Lerp(Col.Lerp(a, Col.White, 0.35f), a, t);
            },
        };
        var outline = level == 4 ? Col.Rgb(60, 10, 80) : Ink;
        return TextArt.Word(font, word, 118, 11, outline, Col.White, fill, k);
    }

    // ---- icons: white glyphs tinted by the picture colour -------------------------------------

    static Paint Icon(Func<float, float, float> sdf, float k)
    {
        var p = new Paint(128, 128, k);
        p.Fill(sdf, Col.White, 1.2f);
        return p;
    }

    static Paint TextIcon(Font font, string text, float size, float k)
    {
        var m = TextArt.Mask(font, text, size * k, out int w, out int h);
        var p = new Paint(128, 128, k);
        p.Mask(m, w, h, (p.W - w) / 2, (p.H - h) / 2 + (int)MathF.Round(2 * k), (_, _) => Col.White);
        return p;
    }

    static Paint NoAds(Font font, float k)
    {
        var p = new Paint(128, 128, k);
        var m = TextArt.Mask(font, "AD", 50 * k, out int w, out int h);
        p.Mask(m, w, h, (p.W - w) / 2, (p.H - h) / 2 + (int)MathF.Round(k), (_, _) => Col.White);
        // The slash cuts a gap through the letters.
        Func<float, float, float> slash = (x, y) => Sdf.Segment(x, y, 28, 28, 100, 100, 6);
        p.Fade((x, y) => Math.Clamp(slash(x, y) - 5.5f, 0, 1));
        p.Fill((x, y) => Sdf.Ring(x, y, 64, 64, 52, 7), Col.White, 1.2f);
        p.Fill(slash, Col.White, 1.2f);
        return p;
    }

    static Vector2[] RotRect(float cx, float cy, float hw, float hh, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        Vector2 P(float x, float y) => new(cx + x * c - y * s, cy + x * s + y * c);
        return new[] { P(-hw, -hh), P(hw, -hh), P(hw, hh), P(-hw, hh) };
    }

    /// <summary>An arc with an arrow head at one end, pointing along the arc.</summary>
    static Func<float, float, float> ArrowArc(float cx, float cy, float r, float hw, float a0, float a1, bool headAtEnd)
    {
        float a = headAtEnd ? a1 : a0;
        float dir = headAtEnd ? 1 : -1;
        var at = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * dir;
        var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var head = new[] { at + tangent * 22, at + normal * 20, at - normal * 20 };
        return (x, y) => MathF.Min(Sdf.Arc(x, y, cx, cy, r, hw, a0, a1), Sdf.Polygon(x, y, head) - 1);
    }

    static IEnumerable<(string, Func<float, float, float>)> Icons()
    {
        float D(float deg) => deg * MathF.PI / 180f;
        var roof = new[] { new Vector2(64, 16), new Vector2(114, 62), new Vector2(14, 62) };
        yield return (Names.IconHome, (x, y) => Sdf.Cut(MathF.Min(Sdf.Polygon(x, y, roof) - 2, Sdf.RoundBox(x, y, 64, 84, 34, 28, 4)),
            Sdf.RoundBox(x, y, 64, 98, 10, 16, 3)));
        yield return (Names.IconPause, (x, y) => MathF.Min(Sdf.RoundBox(x, y, 44, 64, 12, 40, 5), Sdf.RoundBox(x, y, 84, 64, 12, 40, 5)));
        var play = new[] { new Vector2(42, 26), new Vector2(102, 64), new Vector2(42, 102) };
        yield return (Names.IconPlay, (x, y) => Sdf.Polygon(x, y, play) - 5);
        yield return (Names.IconReplay, ArrowArc(64, 66, 38, 9, D(-60), D(230), true));
        yield return (Names.IconUndo, ArrowArc(66, 76, 36, 9, D(200), D(380), false));

        var cone = new[] { new Vector2(22, 48), new Vector2(40, 48), new Vector2(66, 24), new Vector2(66, 104), new Vector2(40, 80), new Vector2(22, 80) };
        Func<float, float, float> speaker = (x, y) => Sdf.Polygon(x, y, cone) - 3;
        yield return (Names.IconSoundOn, (x, y) => MathF.Min(speaker(x, y),
            MathF.Min(Sdf.Arc(x, y, 64, 64, 22, 5, D(-50), D(50)), Sdf.Arc(x, y, 64, 64, 42, 5, D(-55), D(55)))));
        yield return (Names.IconSoundOff, (x, y) => MathF.Min(speaker(x, y),
            MathF.Min(Sdf.Segment(x, y, 80, 48, 112, 80, 6), Sdf.Segment(x, y, 112, 48, 80, 80, 6))));

        var beam = new[] { new Vector2(50, 26), new Vector2(102, 12), new Vector2(102, 30), new Vector2(50, 44) };
        Func<float, float, float> note = (x, y) => MathF.Min(MathF.Min(Sdf.Circle(x, y, 38, 92, 15), Sdf.Circle(x, y, 90, 80, 15)),
            MathF.Min(MathF.Min(Sdf.Segment(x, y, 50, 92, 50, 30, 4.5f), Sdf.Segment(x, y, 102, 80, 102, 18, 4.5f)), Sdf.Polygon(x, y, beam)));
        yield return (Names.IconMusicOn, note);
        yield return (Names.IconMusicOff, (x, y) => MathF.Min(Sdf.Cut(note(x, y), Sdf.Segment(x, y, 16, 16, 112, 112, 12)),
            Sdf.Segment(x, y, 16, 16, 112, 112, 6)));

        var headR = new[] { new Vector2(86, 22), new Vector2(112, 44), new Vector2(86, 66) };
        var headL = new[] { new Vector2(42, 62), new Vector2(16, 84), new Vector2(42, 106) };
        yield return (Names.IconSwitch, (x, y) => MathF.Min(MathF.Min(Sdf.Segment(x, y, 24, 44, 92, 44, 7), Sdf.Polygon(x, y, headR) - 1),
            MathF.Min(Sdf.Segment(x, y, 36, 84, 104, 84, 7), Sdf.Polygon(x, y, headL) - 1)));

        var drop = new[] { new Vector2(58, 14), new Vector2(86, 64), new Vector2(30, 64) };
        yield return (Names.IconChange1, (x, y) => MathF.Min(MathF.Min(Sdf.Circle(x, y, 58, 78, 30), Sdf.Polygon(x, y, drop)),
            Sdf.Polygon(x, y, Sdf.Star(100, 30, 18, 5, 4, 0))));

        var hammerHead = RotRect(50, 44, 32, 15, D(-45));
        yield return (Names.IconBreak, (x, y) => MathF.Min(Sdf.Polygon(x, y, hammerHead) - 3, Sdf.Segment(x, y, 60, 54, 104, 106, 8)));

        var star = Sdf.Star(64, 68, 56, 23, 5);
        yield return (Names.IconStar, (x, y) => Sdf.Polygon(x, y, star) - 3);
        yield return (Names.IconMore, (x, y) => MathF.Min(MathF.Min(Sdf.RoundBox(x, y, 38, 38, 20, 20, 6), Sdf.RoundBox(x, y, 90, 38, 20, 20, 6)),
            MathF.Min(Sdf.RoundBox(x, y, 38, 90, 20, 20, 6), Sdf.RoundBox(x, y, 90, 90, 20, 20, 6))));
        yield return (Names.IconShare, (x, y) => MathF.Min(
            MathF.Min(MathF.Min(Sdf.Circle(x, y, 92, 30, 16), Sdf.Circle(x, y, 36, 64, 16)), Sdf.Circle(x, y, 92, 98, 16)),
            MathF.Min(Sdf.Segment(x, y, 92, 30, 36, 64, 5), Sdf.Segment(x, y, 36, 64, 92, 98, 5))));

        yield return (Names.IconGift, (x, y) =>
        {
            float box = MathF.Min(Sdf.RoundBox(x, y, 64, 86, 40, 28, 4), Sdf.RoundBox(x, y, 64, 52, 48, 11, 3));
            box = Sdf.Cut(box, Sdf.RoundBox(x, y, 64, 66, 50, 2.5f, 0));
            box = Sdf.Cut(box, Sdf.RoundBox(x, y, 64, 80, 3, 40, 0));
            float bow = MathF.Min(Sdf.Ring(x, (y - 28) * 1.4f + 28, 48, 28, 13, 5), Sdf.Ring(x, (y - 28) * 1.4f + 28, 80, 28, 13, 5));
            return MathF.Min(box, bow);
        });

        var bowl = new[] { new Vector2(30, 18), new Vector2(98, 18), new Vector2(92, 54), new Vector2(64, 76), new Vector2(36, 54) };
        yield return (Names.IconTrophy, (x, y) => MathF.Min(MathF.Min(Sdf.Polygon(x, y, bowl) - 3,
                MathF.Min(Sdf.Arc(x, y, 30, 36, 14, 5, D(90), D(270)), Sdf.Arc(x, y, 98, 36, 14, 5, D(-90), D(90)))),
            MathF.Min(Sdf.RoundBox(x, y, 64, 88, 7, 14, 1), Sdf.RoundBox(x, y, 64, 106, 28, 8, 3))));

        var lens = new[] { new Vector2(86, 64), new Vector2(118, 40), new Vector2(118, 88) };
        yield return (Names.IconVideo, (x, y) => MathF.Min(Sdf.RoundBox(x, y, 50, 64, 38, 30, 9), Sdf.Polygon(x, y, lens) - 2));
        // A light bulb: the glass, its neck and the screw base.
        yield return (Names.IconHint, (x, y) => MathF.Min(MathF.Min(Sdf.Circle(x, y, 64, 50, 34), Sdf.RoundBox(x, y, 64, 86, 17, 10, 3)),
            Sdf.RoundBox(x, y, 64, 106, 12, 6, 3)));
        yield return (Names.IconClose, (x, y) => MathF.Min(Sdf.Segment(x, y, 32, 32, 96, 96, 11), Sdf.Segment(x, y, 96, 32, 32, 96, 11)));
    }
}
