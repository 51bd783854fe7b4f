using Raylib_cs;

namespace Boxfall.Desktop.Painting;

/// <summary>The game's icon: four of its boxes on the night-blue backdrop, for the window and the desktop.</summary>
public static class IconSet
{
    const float Units = 512;
    /// <summary>The hicolor sizes a desktop looks for.</summary>
    public static readonly int[] Sizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };
    /// <summary>The sizes handed to the window manager.</summary>
    public static readonly int[] WindowSizes = { 16, 32, 48, 64, 128 };

    public static Figure[] Shapes()
    {
        var shapes = new List<Figure>
        {
            Figure.RoundBox(256, 256, 240, 240, 100, Col.White)
                .Gradient(16, 496, (0, Col.Rgb(72, 92, 206)), (0.5f, Col.Rgb(88, 60, 170)), (1, Col.Rgb(36, 26, 88))),
        };
        // Blue and red above, yellow and green below: each with its own emblem.
        (int hue, float x, float y)[] boxes = { (0, 0, 0), (3, 1, 0), (4, 0, 1), (1, 1, 1) };
        const float k = 1.75f, gap = 223;
        foreach (var (hue, x, y) in boxes)
            foreach (var s in ArtFactory.BoxShapes(ArtFactory.BoxHues[hue], hue))
                shapes.Add(s.Placed(32.5f + x * gap, 34.25f + y * gap, k));
        return shapes.ToArray();
    }

    public static Paint Paint(int size) => Figure.Raster(Shapes(), size, Units);

    public static string Svg() => Figure.Svg(Shapes(), Units, AppInfo.Title);

    /// <summary>
    /// Writes DIR/NxN/apps/ID.png for every size and DIR/scalable/apps/ID.svg, the layout of a
    /// hicolor icon theme. 0 when all were written, else 1 with one line on stderr.
    /// </summary>
    public static unsafe int WriteAll(string dir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            foreach (int size in Sizes)
            {
                var path = Path.Combine(dir, $"{size}x{size}", "apps", AppInfo.Id + ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var img = Paint(size).ToImage();
                bool ok = Raylib.ExportImage(img, path);
                Raylib.UnloadImage(img);
                if (!ok) throw new IOException("could not write " + path);
            }
            var svg = Path.Combine(dir, "scalable", "apps", AppInfo.Id + ".svg");
            Directory.CreateDirectory(Path.GetDirectoryName(svg)!);
            File.WriteAllText(svg, Svg());
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the icons to {dir}: {e.Message}");
            return 1;
        }
    }

    /// <summary>The window icon's pictures; pure CPU work that can run while the window opens.</summary>
    public static Paint[] WindowPaints() => Array.ConvertAll(WindowSizes, Paint);

    /// <summary>Gives the window its icon in a few sizes (the window manager picks one).</summary>
    public static unsafe void SetWindowIcons(Paint[] paints)
    {
        var images = Array.ConvertAll(paints, p => p.ToImage());
        fixed (Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        foreach (var img in images) Raylib.UnloadImage(img);
    }
}
