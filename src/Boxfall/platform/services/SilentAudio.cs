namespace Boxfall.Platform;

public sealed class SilentAudio : IAudio
{
    public readonly List<string> Played = new();
    int _next;
    public int Play(AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Played.Add(clip.Name);
        return ++_next;
    }
    public void Stop(int voice) { }
}
