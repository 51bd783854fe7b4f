using System.Diagnostics;
using Xunit;

namespace Boxfall.Tests;

/// <summary>Runs the built desktop program (Boxfall.Desktop.dll) as a separate process.</summary>
static class DesktopProgram
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static string Dll
    {
        get
        {
            // Next to the test assembly when the runtime config came along, else the project's own output.
            var here = Path.Combine(AppContext.BaseDirectory, "Boxfall.Desktop.dll");
            if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Boxfall.Desktop.runtimeconfig.json"))) return here;
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Boxfall.slnx"))) dir = dir.Parent;
            Assert.NotNull(dir);
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<config>/net10.0
            return Path.Combine(dir!.FullName, "src", "Boxfall.Desktop", "bin", config, "net10.0", "Boxfall.Desktop.dll");
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Starts the program without a shell: on <paramref name="display"/> when given, else on an X
    /// server of its own when <paramref name="useXvfb"/>, else on the display there is (or none).
    /// </summary>
    /// <param name="native">A native build to run instead of the framework one.</param>
    public static Result Run(string[] args, bool withDisplay, bool useXvfb = false, string? native = null, string? display = null, string? workDir = null, IReadOnlyDictionary<string, string>? env = null)
    {
        using var own = useXvfb && display == null ? VirtualDisplay.Require() : null;
        display ??= own?.Name;
        var psi = new ProcessStartInfo(native ?? "dotnet");
        if (native == null) psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        if (workDir != null) psi.WorkingDirectory = workDir;
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        if (display != null) { psi.Environment["DISPLAY"] = display; psi.Environment.Remove("WAYLAND_DISPLAY"); }
        else if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the program did not exit within 120 s"); }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
