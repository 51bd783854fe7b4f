namespace Boxfall.Platform;

/// <summary>Plays a clip through the host's audio. A player whose node is hidden stays silent.</summary>
public sealed class AudioPlayer : Behaviour
{
    public AudioClip Clip = null!;
    public bool Loop;
    int _voice;
    public bool IsPlaying { get; private set; }

    public void Play()
    {
        Stop();
        if (Clip == null || !Node.ActiveInHierarchy) return;
        _voice = Engine.Audio.Play(Clip, Loop);
        IsPlaying = true;
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        Engine.Audio.Stop(_voice);
        IsPlaying = false;
    }

    public override void OnDisable() { if (Loop) Stop(); }
}
