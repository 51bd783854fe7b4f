namespace Boxfall.Platform;

public sealed class ListLog : IDebugLog
{
    public readonly List<string> Lines = new();
    public void Log(string line) => Lines.Add(line);
}
