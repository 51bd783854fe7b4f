using System.Diagnostics;
using Xunit;

namespace Boxfall.Tests;

/// <summary>
/// An Xvfb of the test's own. It takes a display number that no one holds (the X lock files say
/// which), from BOXFALL_TEST_DISPLAY upward when set, else from a number far above the usual ones;
/// Xvfb itself refuses a number taken meanwhile, and the next one is tried.
/// </summary>
sealed class VirtualDisplay : IDisposable
{
    public readonly string Name;
    readonly Process? _server;

    VirtualDisplay(string name, Process? server) { Name = name; _server = server; }

    /// <summary>The Xvfb program, or null when it is not installed.</summary>
    public static string? Xvfb => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Where(d => d.Length > 0).Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public static VirtualDisplay? TryStart(out string? why)
    {
        why = null;
        var xvfb = Xvfb;
        if (xvfb == null) { why = "Xvfb is not installed (apt-get install xvfb)"; return null; }
        int first = int.TryParse(Environment.GetEnvironmentVariable("BOXFALL_TEST_DISPLAY"), out int n0) ? n0 : 400 + Environment.ProcessId % 400;
        for (int n = first; n < first + 40; n++)
        {
            // A socket without its lock file is left over; the server takes it over.
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // -displayfd 1: the server writes its number on stdout once it accepts clients.
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-displayfd", "1" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            _ = server.StandardError.ReadToEndAsync();
            var ready = server.StandardOutput.ReadLineAsync();
            if (ready.Wait(15_000) && ready.Result?.Trim() == n.ToString(System.Globalization.CultureInfo.InvariantCulture)) return new VirtualDisplay(":" + n, server);
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
        why = $"no free display number from :{first} to :{first + 39}";
        return null;
    }

    /// <summary>A display, or a skip with the reason; in CI, where Xvfb is installed, a failure.</summary>
    public static VirtualDisplay Require()
    {
        var d = TryStart(out var why);
        if (d != null) return d;
        // No Xvfb here, but a desktop: the windows open there.
        if (DesktopProgram.HasDisplay) return new VirtualDisplay(Environment.GetEnvironmentVariable("DISPLAY")!, null);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))) Assert.Fail("window tests need a display in CI: " + why);
        Skip.If(true, "no display for the window test: " + why);
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        if (_server == null) return;
        // SIGTERM: the server removes its lock file and socket on the way out.
        if (!_server.HasExited) _ = SendSignal(_server.Id, 15);
        if (!_server.WaitForExit(5_000)) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
