using Boxfall.Platform;

namespace Boxfall.Desktop;

/// <summary>The store both windows play on: its writes on a thread of their own, so a frame never waits on the disk or on another program's lock.</summary>
static class GameStore
{
    /// <param name="dirLock">The data folder's lock, taken again should the folder be deleted and made again.</param>
    public static SqlitePrefs Open(string dataDir, DataDirLock? dirLock, out string? notice) => SqlitePrefs.Open(dataDir, DateTime.Now, background: true, dirLock, out notice);

    /// <summary>The --stats line that says where the store's writes are made.</summary>
    public static string Describe(IPrefs prefs) => prefs is SqlitePrefs { WritesInBackground: true }
        ? "stats: the store is written on a thread of its own"
        : "stats: the store is written on the frame";
}
