using Boxfall.Platform;
using Boxfall.Scene;

namespace Boxfall.Desktop;

static class Scenes
{
    /// <summary>The game's scene, or with --demo the host's showcase of every picture.</summary>
    public static Engine Build(GameSetup setup, bool demo) => demo ? DemoScene.Build(setup) : GameScene.Build(setup);
}
