using Boxfall.Settings;
using Xunit;

namespace Boxfall.Tests;

/// <summary>
/// Each palette's colours, the stone and the board included, seen with normal vision and through the
/// colour-vision simulation of Machado, Oliveira and Fernandes (2009, full severity, linear RGB),
/// stay a CIEDE2000 difference apart that a player sees at a glance.
/// </summary>
public class PaletteTests
{
    static readonly double[,] Normal = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
    static readonly double[,] Protan = { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } };
    static readonly double[,] Deutan = { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } };
    static readonly double[,] Tritan = { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } };

    static double Linear(byte c)
    {
        double v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    static (double L, double A, double B) Lab((byte R, byte G, byte B) c, double[,] m)
    {
        double[] l = { Linear(c.R), Linear(c.G), Linear(c.B) };
        var s = new double[3];
        for (int i = 0; i < 3; i++) s[i] = Math.Clamp(m[i, 0] * l[0] + m[i, 1] * l[1] + m[i, 2] * l[2], 0, 1);
        double x = 0.4124564 * s[0] + 0.3575761 * s[1] + 0.1804375 * s[2];
        double y = 0.2126729 * s[0] + 0.7151522 * s[1] + 0.0721750 * s[2];
        double z = 0.0193339 * s[0] + 0.1191920 * s[1] + 0.9503041 * s[2];
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    static double Rad(double d) => d * Math.PI / 180;

    /// <summary>CIEDE2000 (Sharma, Wu and Dalal's formulation).</summary>
    internal static double DeltaE2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B), cb = (c1 + c2) / 2;
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cb, 7) / (Math.Pow(cb, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        double h1 = c1p == 0 ? 0 : (Math.Atan2(p.B, a1) * 180 / Math.PI + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Math.Atan2(q.B, a2) * 180 / Math.PI + 360) % 360;
        double dl = q.L - p.L, dc = c2p - c1p, dh = 0;
        if (c1p * c2p != 0) { dh = h2 - h1; if (dh > 180) dh -= 360; else if (dh < -180) dh += 360; }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lb = (p.L + q.L) / 2, cbp = (c1p + c2p) / 2;
        double hb = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : (h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2);
        double t = 1 - 0.17 * Math.Cos(Rad(hb - 30)) + 0.24 * Math.Cos(Rad(2 * hb)) + 0.32 * Math.Cos(Rad(3 * hb + 6)) - 0.20 * Math.Cos(Rad(4 * hb - 63));
        double dth = 30 * Math.Exp(-Math.Pow((hb - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cbp, 7) / (Math.Pow(cbp, 7) + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lb - 50, 2) / Math.Sqrt(20 + Math.Pow(lb - 50, 2)), sc = 1 + 0.045 * cbp, sh = 1 + 0.015 * cbp * t;
        double rt = -Math.Sin(Rad(2 * dth)) * rc;
        return Math.Sqrt(Math.Pow(dl / sl, 2) + Math.Pow(dc / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dc / sc) * (dH / sh));
    }

    /// <summary>The smallest difference between two of the first <paramref name="count"/> colours, or between one of them and what boxes stand on.</summary>
    static double Smallest((byte R, byte G, byte B)[] boxes, double[,] vision, int count = BoxColors.Max)
    {
        var box = boxes.Take(count).Select(c => Lab(c, vision)).ToArray();
        var under = Palettes.Surroundings.Select(c => Lab(c, vision)).ToArray();
        double least = double.MaxValue;
        for (int i = 0; i < box.Length; i++)
        {
            for (int j = i + 1; j < box.Length; j++) least = Math.Min(least, DeltaE2000(box[i], box[j]));
            foreach (var u in under) least = Math.Min(least, DeltaE2000(box[i], u));
        }
        return least;
    }

    static double[,] Vision(string name) => name switch { "deutan" => Deutan, "protan" => Protan, "tritan" => Tritan, _ => Normal };

    [Fact]
    public void The_difference_formula_matches_the_published_test_pairs()
    {
        // Sharma, Wu and Dalal (2005), table 1: pairs 1, 7 and 17.
        Assert.Equal(2.0425, DeltaE2000((50, 2.6772, -79.7751), (50, 0, -82.7485)), 4);
        Assert.Equal(0.0, DeltaE2000((50, 0, 0), (50, -1, 2)) - 2.3669, 3);
        Assert.Equal(27.1492, DeltaE2000((50, 2.5, 0), (73, 25, -18)), 4);
    }

    [Theory]
    [InlineData("default", "normal", 5, 15)]
    [InlineData("deutan", "normal", 5, 15)]
    [InlineData("deutan", "deutan", 5, 15)]
    [InlineData("deutan", "protan", 5, 15)]
    [InlineData("tritan", "normal", 5, 15)]
    [InlineData("tritan", "tritan", 5, 15)]
    [InlineData("contrast", "normal", 5, 15)]
    [InlineData("contrast", "deutan", 5, 15)]
    [InlineData("contrast", "protan", 5, 15)]
    [InlineData("contrast", "tritan", 5, 15)]
    [InlineData("default", "normal", 8, 15)]
    [InlineData("deutan", "normal", 8, 15)]
    [InlineData("deutan", "deutan", 8, 15)]
    [InlineData("deutan", "protan", 8, 15)]
    [InlineData("tritan", "normal", 8, 15)]
    [InlineData("tritan", "tritan", 8, 15)]
    [InlineData("contrast", "normal", 8, 15)]
    [InlineData("contrast", "deutan", 8, 15)]
    [InlineData("contrast", "protan", 8, 15)]
    [InlineData("contrast", "tritan", 8, 15)]
    public void Every_pair_of_colours_stays_apart(string palette, string vision, int colours, double least)
    {
        double seen = Smallest(Palettes.Of(palette), Vision(vision), colours);
        Assert.True(seen >= least, palette + " with " + colours + " colours seen " + vision + ": " + seen.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Every_palette_has_a_colour_for_every_index_and_none_twice()
    {
        foreach (var name in PlayerSettings.Palettes)
        {
            var p = Palettes.Of(name);
            Assert.Equal(BoxColors.Max, p.Length);
            Assert.Equal(p.Length, p.Distinct().Count());
        }
    }

    [Fact]
    public void A_colour_as_dark_as_the_dark_board_fails_the_check()
    {
        // The dark theme's board counts as a surrounding: a box painted in its colour must not pass.
        var p = ((byte R, byte G, byte B)[])Palettes.Default.Clone();
        p[BoxColors.Max - 1] = (30, 24, 70);
        Assert.True(Smallest(p, Normal) < 15);
    }

    [Fact]
    public void The_default_palette_is_what_a_red_green_player_needs_another_one_for()
    {
        // The reason the other palettes exist: red and green come close in a deuteranopia simulation.
        Assert.True(Smallest(Palettes.Default, Deutan) < 12);
    }
}
