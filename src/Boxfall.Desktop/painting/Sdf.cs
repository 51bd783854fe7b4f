using System.Numerics;

namespace Boxfall.Desktop.Painting;

/// <summary>Signed distance functions in pixels; negative inside.</summary>
public static class Sdf
{
    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static float Ring(float x, float y, float cx, float cy, float r, float halfWidth) => MathF.Abs(Circle(x, y, cx, cy, r)) - halfWidth;

    public static float RoundBox(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A capsule: the segment a-b thickened by r.</summary>
    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0, 1);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>Exact distance to a simple polygon.</summary>
    public static float Polygon(float x, float y, Vector2[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        float d = float.MaxValue, s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
            float wx = x - v[i].X, wy = y - v[i].Y;
            float h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            float bx = wx - ex * h, by = wy - ey * h;
            d = MathF.Min(d, bx * bx + by * by);
            bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>An arc of a ring from angle a0 to a1 (radians, y down, clockwise), with round ends.</summary>
    public static float Arc(float x, float y, float cx, float cy, float r, float halfWidth, float a0, float a1)
    {
        float ang = MathF.Atan2(y - cy, x - cx);
        float span = a1 - a0;
        float t = ang - a0;
        while (t < 0) t += MathF.Tau;
        while (t >= MathF.Tau) t -= MathF.Tau;
        if (t <= span) return Ring(x, y, cx, cy, r, halfWidth);
        float e0 = Circle(x, y, cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r, halfWidth);
        float e1 = Circle(x, y, cx + MathF.Cos(a1) * r, cy + MathF.Sin(a1) * r, halfWidth);
        return MathF.Min(e0, e1);
    }

    public static Vector2[] Star(float cx, float cy, float outer, float inner, int points, float rot = -MathF.PI / 2)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = rot + i * MathF.PI / points;
            v[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return v;
    }

    /// <summary>A plus sign: two bars of half-width <paramref name="arm"/> reaching <paramref name="reach"/> from the centre.</summary>
    public static Vector2[] Plus(float cx, float cy, float reach, float arm) => new Vector2[]
    {
        new(cx - arm, cy - reach), new(cx + arm, cy - reach), new(cx + arm, cy - arm), new(cx + reach, cy - arm),
        new(cx + reach, cy + arm), new(cx + arm, cy + arm), new(cx + arm, cy + reach), new(cx - arm, cy + reach),
        new(cx - arm, cy + arm), new(cx - reach, cy + arm), new(cx - reach, cy - arm), new(cx - arm, cy - arm),
    };

    /// <summary>A heart about <paramref name="size"/> wide, its dip on top (y down).</summary>
    public static Vector2[] Heart(float cx, float cy, float size, int samples = 48)
    {
        // The classic sum-of-cosines heart, 32 by 29 units, its middle moved to (cx, cy).
        var v = new Vector2[samples];
        float k = size / 32f;
        for (int i = 0; i < samples; i++)
        {
            float t = i * MathF.Tau / samples;
            float s = MathF.Sin(t);
            float x = 16 * s * s * s;
            float y = -(13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t));
            v[i] = new Vector2(cx + x * k, cy + (y + 2.5f) * k);
        }
        return v;
    }

    /// <summary>
    /// A crescent: the disk of radius <paramref name="r"/> about (cx, cy) less a disk of radius
    /// <paramref name="bite"/> whose centre lies <paramref name="offset"/> from it.
    /// </summary>
    public static Vector2[] Crescent(float cx, float cy, float r, float bite, Vector2 offset, int samples = 40)
    {
        float d = offset.Length();
        float a = (r * r - bite * bite + d * d) / (2 * d);
        float h = MathF.Sqrt(MathF.Max(0, r * r - a * a));
        float alpha = MathF.Atan2(offset.Y, offset.X);
        float beta = MathF.Acos(Math.Clamp(a / r, -1, 1));
        float gamma = MathF.Atan2(h, d - a);
        var v = new List<Vector2>(samples * 2);
        // The outer rim, the long way round from one tip to the other, then the bitten edge back.
        for (int i = 0; i <= samples; i++)
        {
            float t = alpha + beta + (MathF.Tau - 2 * beta) * i / samples;
            v.Add(new Vector2(cx + MathF.Cos(t) * r, cy + MathF.Sin(t) * r));
        }
        float bx = cx + offset.X, by = cy + offset.Y;
        for (int i = 1; i < samples; i++)
        {
            float t = alpha + MathF.PI + gamma - 2 * gamma * i / samples;
            v.Add(new Vector2(bx + MathF.Cos(t) * bite, by + MathF.Sin(t) * bite));
        }
        return v.ToArray();
    }

    public static float Cut(float a, float b) => MathF.Max(a, -b);
}
