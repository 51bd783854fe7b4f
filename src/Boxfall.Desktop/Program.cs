// Native calls go to the system libraries (libc, libX11, libGL), never to a copy lying beside the program.
[assembly: System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]

namespace Boxfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before anything else: the build compiled for this processor, if it lies beside this one.
        CpuVariant.HandOver(args);
        var r = CommandLine.Parse(args);
        if (!r.Ok)
        {
            Console.Error.WriteLine("Boxfall: " + r.Error);
            Console.Error.WriteLine(CommandLine.Hint);
            return 2;
        }
        if (r.Options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (r.Options.Version)
        {
            Console.Out.WriteLine(AppInfo.Command + " " + AppInfo.Version);
            return 0;
        }
        if (r.Options.Solve != null || r.Options.Deal != null) return Headless.Run(r.Options);
        if (r.Options.WriteIcons != null) return Painting.IconSet.WriteAll(r.Options.WriteIcons);
        // A board file is read before any window opens: a bad one is refused here, and nothing stored is touched.
        CustomLaunch.Prepare(r.Options, out _, out var customError);
        if (customError != null)
        {
            Console.Error.WriteLine("Boxfall: " + customError);
            return 2;
        }
        try
        {
            return new Host(r.Options).Run();
        }
        catch (Exception e)
        {
            // Progress is saved move by move, so a fault here loses at most the move in hand.
            Console.Error.WriteLine("Boxfall stopped: " + e.Message + " (progress up to the last move is saved)");
            return 1;
        }
    }
}
