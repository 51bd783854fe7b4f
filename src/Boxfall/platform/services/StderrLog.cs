namespace Boxfall.Platform;

public sealed class StderrLog : IDebugLog
{
    public void Log(string line) => Console.Error.WriteLine(line);
}
