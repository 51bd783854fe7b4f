using System.Runtime.InteropServices;

// Native calls go to the system libraries (libc, libX11, libGL), never to a copy lying beside the program.
[assembly: System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]

namespace Boxfall.Platform;

/// <summary>
/// One game per data dir: an exclusive flock on a file in it, held as long as the process lives.
/// The kernel drops it when the process ends in any way, so a crash never leaves it stale.
/// </summary>
public sealed class DataDirLock : IDisposable
{
    public const string FileName = "prefs.lock";

    const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
    const int LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8;
    const int EWOULDBLOCK = 11, EINTR = 4;

    [DllImport("libc", SetLastError = true, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] static extern int flock(int fd, int operation);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] static extern int ftruncate(int fd, long length);
    [DllImport("libc", SetLastError = true)] static extern nint pwrite(int fd, byte[] buf, nint count, long offset);
    [DllImport("libc", SetLastError = true)] static extern nint pread(int fd, byte[] buf, nint count, long offset);

    int _fd;
    FileStream? _windows;
    readonly string _path;
    readonly object _gate = new();

    DataDirLock(int fd, string path) { _fd = fd; _path = path; }

    public enum Outcome { Acquired, HeldByAnother, Unavailable, NotAFile }

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/> (creating the dir when missing). HeldByAnother
    /// names the holder's process id in <paramref name="holder"/> when it wrote one. Unavailable:
    /// the dir or its lock file cannot be used; the store will say why, as it cannot save either.
    /// NotAFile: something other than a file has the lock's name, so no lock can be taken and a
    /// second copy could not be kept out; see <see cref="NotAFileMessage"/>.
    /// </summary>
    public static Outcome TryAcquire(string dataDir, out DataDirLock? held, out int holder)
    {
        held = null;
        holder = 0;
        string path;
        try
        {
            Directory.CreateDirectory(dataDir);
            path = Path.Combine(dataDir, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Outcome.Unavailable;
        }

        // A folder (or anything but a file) in the lock's place takes no lock, and without one two
        // copies could write the same store.
        if (Directory.Exists(path) || (File.Exists(path) && (File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.Device)) != 0))
            return Outcome.NotAFile;

        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the runtime's own exclusive open does the same (share modes, or flock).
            try
            {
                held = new DataDirLock(-1, path) { _windows = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None) };
                return Outcome.Acquired;
            }
            catch (IOException) { return File.Exists(path) ? Outcome.HeldByAnother : Outcome.Unavailable; }
            catch (UnauthorizedAccessException) { return Outcome.Unavailable; }
        }

        var outcome = Take(path, out int fd, out holder);
        if (outcome == Outcome.Acquired) held = new DataDirLock(fd, path);
        return outcome;
    }

    /// <summary>Opens (or makes) the lock file and locks it, with this process's id in it.</summary>
    static Outcome Take(string path, out int fd, out int holder)
    {
        holder = 0;
        fd = open(path, O_RDWR | O_CREAT | O_CLOEXEC, Convert.ToInt32("644", 8));
        if (fd < 0) return Outcome.Unavailable;
        int rc;
        do rc = flock(fd, LOCK_EX | LOCK_NB);
        while (rc != 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            _ = close(fd);
            fd = -1;
            if (errno != EWOULDBLOCK) return Outcome.Unavailable;
            holder = ReadHolder(path);
            return Outcome.HeldByAnother;
        }
        var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
        _ = ftruncate(fd, 0);
        pwrite(fd, pid, pid.Length, 0);
        return Outcome.Acquired;
    }

    /// <summary>
    /// After the data folder was deleted (the lock held on a file with no name any more) and made
    /// again, the lock is taken again on a new file there, so a copy started now is kept out.
    /// Acquired when this process holds the lock in place; HeldByAnother when a copy started in
    /// between holds the new one; Unavailable when the folder takes no lock file.
    /// </summary>
    public Outcome Renew()
    {
        lock (_gate)
        {
            if (_fd < 0 || InPlace()) return Outcome.Acquired;
            var outcome = Take(_path, out int fd, out _);
            if (outcome != Outcome.Acquired) return outcome;
            _ = flock(_fd, LOCK_UN);
            _ = close(_fd);
            _fd = fd;
            return Outcome.Acquired;
        }
    }

    /// <summary>The kernel names an open file whose name was removed "... (deleted)".</summary>
    bool InPlace()
    {
        try
        {
            var target = new FileInfo("/proc/self/fd/" + _fd).LinkTarget;
            return target == null || !target.EndsWith(" (deleted)", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    static int ReadHolder(string path)
    {
        int fd = open(path, O_RDONLY | O_CLOEXEC, 0);
        if (fd < 0) return 0;
        var buf = new byte[32];
        nint n = pread(fd, buf, buf.Length, 0);
        _ = close(fd);
        return n > 0 && int.TryParse(System.Text.Encoding.ASCII.GetString(buf, 0, (int)n).Trim(), out int pid) ? pid : 0;
    }

    /// <summary>The line the second copy prints before it exits.</summary>
    public static string HeldMessage(string dataDir, int holder) =>
        $"Boxfall is already running with the data folder {dataDir}" + (holder > 0 ? $" (process {holder})" : "")
        + "; switch to that window, or close it first. Only one game at a time can keep its progress there.";

    public static string NotAFileMessage(string dataDir) =>
        $"Boxfall cannot start with the data folder {dataDir}: {Path.Combine(dataDir, FileName)} is a folder, not a file, so the game cannot make sure it is the only one using that data; remove it and start again.";

    public void Dispose()
    {
        lock (_gate)
        {
            _windows?.Dispose();
            _windows = null;
            if (_fd >= 0)
            {
                _ = flock(_fd, LOCK_UN);
                _ = close(_fd);
                _fd = -1;
            }
        }
    }
}
