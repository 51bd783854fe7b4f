using System.Globalization;
using System.Numerics;
using System.Text;

namespace Boxfall.Desktop.Painting;

/// <summary>
/// A filled shape with a top-to-bottom gradient: pictures built from these can be painted at any
/// size and also written as SVG, so the icon of every size comes from one drawing.
/// </summary>
public sealed class Figure
{
    public enum Kind { RoundBox, Circle, Polygon }

    public Kind Form;
    public float Cx, Cy, Hw, Hh, R;
    /// <summary>A polygon's corners, and how far its outline is pushed out (which rounds the corners).</summary>
    public Vector2[] Points = null!;
    public float Grow;
    /// <summary>Colour stops from Y0 (at 0) to Y1 (at 1); one stop is a solid fill.</summary>
    public (float At, Col C)[] Stops = null!;
    public float Y0, Y1;
    /// <summary>Width of the soft edge, in the shape's own units.</summary>
    public float Soft = 1;

    public static Figure RoundBox(float cx, float cy, float hw, float hh, float r, Col c, float soft = 1) =>
        new() { Form = Kind.RoundBox, Cx = cx, Cy = cy, Hw = hw, Hh = hh, R = r, Stops = new[] { (0f, c) }, Soft = soft };

    public static Figure Circle(float cx, float cy, float r, Col c, float soft = 1) =>
        new() { Form = Kind.Circle, Cx = cx, Cy = cy, R = r, Stops = new[] { (0f, c) }, Soft = soft };

    public static Figure Polygon(Vector2[] points, float grow, Col c, float soft = 1) =>
        new() { Form = Kind.Polygon, Points = points, Grow = grow, Stops = new[] { (0f, c) }, Soft = soft };

    public Figure Gradient(float y0, float y1, params (float At, Col C)[] stops)
    {
        Y0 = y0; Y1 = y1; Stops = stops;
        return this;
    }

    public float Distance(float x, float y) => Form switch
    {
        Kind.RoundBox => Sdf.RoundBox(x, y, Cx, Cy, Hw, Hh, R),
        Kind.Circle => Sdf.Circle(x, y, Cx, Cy, R),
        _ => Sdf.Polygon(x, y, Points) - Grow,
    };

    /// <summary>The gradient at height y; like the hand-painted pictures, it runs on past its ends.</summary>
    public Col ColorAt(float y)
    {
        if (Stops.Length == 1) return Stops[0].C;
        float t = (y - Y0) / (Y1 - Y0);
        int i = 0;
        while (i < Stops.Length - 2 && t >= Stops[i + 1].At) i++;
        var (a, ca) = Stops[i];
        var (b, cb) = Stops[i + 1];
        return Col.Lerp(ca, cb, (t - a) / (b - a));
    }

    /// <summary>The shape scaled by k about the origin, then moved by (dx, dy).</summary>
    public Figure Placed(float dx, float dy, float k)
    {
        var s = (Figure)MemberwiseClone();
        s.Cx = dx + Cx * k; s.Cy = dy + Cy * k;
        s.Hw = Hw * k; s.Hh = Hh * k; s.R = R * k;
        s.Grow = Grow * k; s.Soft = Soft * k;
        s.Y0 = dy + Y0 * k; s.Y1 = dy + Y1 * k;
        if (Points != null) s.Points = Array.ConvertAll(Points, p => new Vector2(dx + p.X * k, dy + p.Y * k));
        return s;
    }

    /// <summary>Paints the shapes, drawn in a square of <paramref name="units"/>, onto a canvas of size x size.</summary>
    public static Paint Raster(IReadOnlyList<Figure> shapes, int size, float units)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        var p = new Paint(size, size);
        float k = size / units;
        foreach (var shape in shapes)
        {
            var s = shape;
            float soft = MathF.Max(1, s.Soft * k);
            if (s.Stops.Length == 1) p.Fill((x, y) => s.Distance(x / k, y / k) * k, s.Stops[0].C, soft);
            else p.Fill((x, y) => s.Distance(x / k, y / k) * k, (_, y) => s.ColorAt(y / k), soft);
        }
        return p;
    }

    /// <summary>The shapes as an SVG document of <paramref name="units"/> square.</summary>
    public static string Svg(IReadOnlyList<Figure> shapes, float units, string title)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        var inv = CultureInfo.InvariantCulture;
        string N(float v) => MathF.Round(v, 2).ToString("0.##", inv);
        string Hex(Col c) => "#" + ToByte(c.R).ToString("x2") + ToByte(c.G).ToString("x2") + ToByte(c.B).ToString("x2");
        var defs = new StringBuilder();
        var body = new StringBuilder();
        int id = 0;
        foreach (var s in shapes)
        {
            string fill;
            string opacity = "";
            if (s.Stops.Length == 1)
            {
                fill = Hex(s.Stops[0].C);
                // Opacity of the element, not of the fill, so a stroke over the fill does not darken it twice.
                if (s.Stops[0].C.A < 1) opacity = $" opacity=\"{N(s.Stops[0].C.A)}\"";
            }
            else
            {
                string g = "g" + ++id;
                defs.Append($"<linearGradient id=\"{g}\" gradientUnits=\"userSpaceOnUse\" x1=\"0\" y1=\"{N(s.Y0)}\" x2=\"0\" y2=\"{N(s.Y1)}\">");
                foreach (var (at, c) in s.Stops)
                    defs.Append($"<stop offset=\"{N(at)}\" stop-color=\"{Hex(c)}\"" + (c.A < 1 ? $" stop-opacity=\"{N(c.A)}\"" : "") + "/>");
                defs.Append("</linearGradient>\n");
                fill = $"url(#{g})";
            }
            string paint = $"fill=\"{fill}\"{opacity}";
            // Only wide soft edges (shadows) are blurred; the rest are antialiased edges.
            if (s.Soft > units / 100)
            {
                string f = "f" + ++id;
                defs.Append($"<filter id=\"{f}\" x=\"-20%\" y=\"-20%\" width=\"140%\" height=\"140%\"><feGaussianBlur stdDeviation=\"{N(s.Soft / 3)}\"/></filter>\n");
                paint += $" filter=\"url(#{f})\"";
            }
            switch (s.Form)
            {
                case Kind.RoundBox:
                    body.Append($"<rect x=\"{N(s.Cx - s.Hw)}\" y=\"{N(s.Cy - s.Hh)}\" width=\"{N(2 * s.Hw)}\" height=\"{N(2 * s.Hh)}\" rx=\"{N(s.R)}\" {paint}/>\n");
                    break;
                case Kind.Circle:
                    body.Append($"<circle cx=\"{N(s.Cx)}\" cy=\"{N(s.Cy)}\" r=\"{N(s.R)}\" {paint}/>\n");
                    break;
                default:
                    var pts = string.Join(" ", s.Points.Select(p => N(p.X) + "," + N(p.Y)));
                    // Pushing the outline out by Grow is a stroke of twice that with round joins.
                    string stroke = s.Grow > 0 ? $" stroke=\"{fill}\" stroke-width=\"{N(2 * s.Grow)}\" stroke-linejoin=\"round\"" : "";
                    body.Append($"<polygon points=\"{pts}\" {paint}{stroke}/>\n");
                    break;
            }
        }
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{N(units)}\" height=\"{N(units)}\" viewBox=\"0 0 {N(units)} {N(units)}\">\n" +
               $"<title>{title}</title>\n<defs>\n{defs}</defs>\n{body}</svg>\n";
    }

    static int ToByte(float v) => Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
