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

    static string ReadVersion()
    {
        var v = typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
