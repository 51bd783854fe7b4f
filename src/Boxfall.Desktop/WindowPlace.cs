using Boxfall.Platform;

namespace Boxfall.Desktop;

/// <summary>
/// The window's last size and position, kept in the progress store so a restart opens it where
/// the player left it. A place that no longer fits the screen is brought back onto it.
/// </summary>
public static class WindowPlace
{
    public const string KeyX = "WindowX", KeyY = "WindowY", KeyWidth = "WindowWidth", KeyHeight = "WindowHeight";
    /// <summary>Smallest window: 0.42 of the canvas, where the smallest captions (26 px) stay about 11 px high.</summary>
    public const int MinWidth = 450, MinHeight = 800;

    /// <summary>The stored place, or null when none was stored (or it is not a usable size).</summary>
    public static WindowRect? Load(IPrefs prefs)
    {
        if (prefs == null || !prefs.HasKey(KeyWidth) || !prefs.HasKey(KeyHeight)) return null;
        var r = new WindowRect(prefs.GetInt(KeyX), prefs.GetInt(KeyY), prefs.GetInt(KeyWidth), prefs.GetInt(KeyHeight));
        return r.Width > 0 && r.Height > 0 ? r : null;
    }

    /// <summary>Writes only what changed: every Set is a committed write.</summary>
    public static void Save(IPrefs prefs, WindowRect r)
    {
        if (prefs == null || r.Width <= 0 || r.Height <= 0) return;
        void Put(string key, int v) { if (!prefs.HasKey(key) || prefs.GetInt(key) != v) prefs.SetInt(key, v); }
        Put(KeyX, r.X);
        Put(KeyY, r.Y);
        Put(KeyWidth, r.Width);
        Put(KeyHeight, r.Height);
    }

    /// <summary>
    /// The place shrunk to the screen (never below the window's smallest size) and moved so that
    /// all of it is on the screen. A screen of unknown size leaves the place as it is.
    /// </summary>
    public static WindowRect Fit(WindowRect r, WindowRect screen)
    {
        if (screen.Width <= 0 || screen.Height <= 0) return r;
        int w = Math.Max(MinWidth, Math.Min(r.Width, screen.Width));
        int h = Math.Max(MinHeight, Math.Min(r.Height, screen.Height));
        int x = Math.Max(screen.X, Math.Min(r.X, screen.X + screen.Width - w));
        int y = Math.Max(screen.Y, Math.Min(r.Y, screen.Y + screen.Height - h));
        return new WindowRect(x, y, w, h);
    }

    /// <summary>Where the window opens: where the player left it, brought onto the screen, else the first-start place.</summary>
    public static WindowRect Choose(IPrefs prefs, WindowRect screen)
    {
        var saved = Load(prefs);
        return saved.HasValue ? Fit(saved.Value, screen) : Default(screen);
    }

    /// <summary>The first-start place: 9:16 at about 85 % of the screen height, in the middle.</summary>
    public static WindowRect Default(WindowRect screen)
    {
        int h = (int)(screen.Height * 0.85f), w = h * 9 / 16;
        return new WindowRect(screen.X + Math.Max(0, (screen.Width - w) / 2), screen.Y + Math.Max(0, (screen.Height - h) / 2), w, h);
    }
}
