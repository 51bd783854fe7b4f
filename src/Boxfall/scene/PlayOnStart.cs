using Boxfall.Platform;

namespace Boxfall.Scene;

/// <summary>Starts its audio player the first time it is active (the music loop).</summary>
public sealed class PlayOnStart : Behaviour
{
    public override void Start() => Node.Get<AudioPlayer>()?.Play();
}
