using System.Diagnostics;

namespace Boxfall.Platform;

/// <summary>
/// Opens an address with the desktop's opener (xdg-open, open, explorer). No shell is involved:
/// the address is one argv entry, so quotes, ';' or '$(...)' in it stay plain data.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    readonly IDebugLog _log;
    /// <summary>Starts the process; tests swap it to look at the start info without running anything.</summary>
    internal Func<ProcessStartInfo, Process?> StartProcess = Process.Start;

    public XdgUrlOpener(IDebugLog log) { _log = log; }

    public static string OpenerProgram()
    {
        if (OperatingSystem.IsWindows()) return "explorer";
        if (OperatingSystem.IsMacOS()) return "open";
        return "xdg-open";
    }

    public static ProcessStartInfo StartInfoFor(string url)
    {
        var info = new ProcessStartInfo(OpenerProgram())
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(url ?? "");
        return info;
    }

    public bool Open(string url)
    {
        try
        {
            // Not waited for: the opener hands off to the browser and exits on its own.
            using var p = StartProcess(StartInfoFor(url));
            return p != null;
        }
        catch (Exception e)
        {
            _log?.Log("could not open " + url + ": " + e.Message);
            return false;
        }
    }
}
