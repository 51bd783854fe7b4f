namespace Boxfall.Platform;

public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    /// <summary>Tests set it to stand for a desktop without an opener.</summary>
    public bool Fails;
    public bool Open(string url) { Opened.Add(url); return !Fails; }
}
