namespace Boxfall.Ads;

public sealed class AdFailedToLoadArgs
{
    public readonly string Message;
    public AdFailedToLoadArgs(string message) { Message = message ?? ""; }
    public override string ToString() => Message;
}
