namespace Boxfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        return new Host(r.Options).Run();
    }
}
