using Raylib_cs;
using Xunit;

namespace Boxfall.Tests;

/// <summary>Size and colour count of an 8-bit RGB(A) PNG, as Raylib reads it.</summary>
static class Png
{
    public static (int Width, int Height, int Colours) Measure(string path)
    {
        // Raylib's own loader (stb_image), the library that wrote the file; no window is needed.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "not a PNG file Raylib can read: " + path);
            Assert.Contains(image.Format, new[] { PixelFormat.UncompressedR8G8B8, PixelFormat.UncompressedR8G8B8A8 });
            var colours = new HashSet<int>();
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                }
            return (image.Width, image.Height, colours.Count);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
