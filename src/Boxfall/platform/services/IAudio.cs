namespace Boxfall.Platform;

/// <summary>Sound output. Voice ids let a player stop what it started.</summary>
public interface IAudio
{
    int Play(AudioClip clip, bool loop);
    void Stop(int voice);
}
