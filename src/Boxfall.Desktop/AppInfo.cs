using System.Reflection;

namespace Boxfall.Desktop;

/// <summary>Names the desktop knows the game by. The version is the project file's Version.</summary>
public static class AppInfo
{
    /// <summary>The command, the X window class and the icon's file name.</summary>
    public const string Command = "boxfall";
    public const string Title = "Boxfall";
    /// <summary>The id of the desktop entry and the AppStream component.</summary>
    public const string Id = "org.boxfall.Boxfall";

    public static string Version { get; } = ReadVersion();

    /// <summary>
    /// How to start this very program again from the current folder: the command as typed when
    /// it was found on PATH, else the full path (through dotnet for a framework build).
    /// </summary>
    public static string RunCommand()
    {
        string exe = Environment.ProcessPath ?? Command;
        // The processor's own build was handed the process: the one to name is the first, which hands over again.
        if (exe.EndsWith(CpuVariant.Suffix, StringComparison.Ordinal)) exe = exe[..^CpuVariant.Suffix.Length];
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            var dll = Path.Combine(AppContext.BaseDirectory, typeof(AppInfo).Assembly.GetName().Name + ".dll");
            return "dotnet " + Quote(dll);
        }
        var typed = Environment.GetCommandLineArgs().FirstOrDefault();
        return !string.IsNullOrEmpty(typed) && !typed.Contains('/') ? typed : Quote(exe);
    }

    static string Quote(string path) =>
        path.IndexOfAny(new[] { ' ', '\'', '"', '$', '\\', '`', '(', ')', '&', ';' }) < 0 ? path : "'" + path.Replace("'", "'\\''") + "'";

    static string ReadVersion()
    {
        var v = typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
