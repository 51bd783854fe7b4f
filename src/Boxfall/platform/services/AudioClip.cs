namespace Boxfall.Platform;

/// <summary>A short clip. Length is known up front so pooled players can return on time.</summary>
public sealed class AudioClip
{
    public readonly string Name;
    public readonly float Length;
    public AudioClip(string name, float length) { Name = name; Length = length; }
    public override string ToString() => Name;
}
