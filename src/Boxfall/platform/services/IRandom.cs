namespace Boxfall.Platform;

/// <summary>The game's one random generator: uniform integers in [a, b).</summary>
public interface IRandom
{
    int Range(int a, int b);
}
