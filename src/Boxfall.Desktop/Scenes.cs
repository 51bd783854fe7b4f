using System.Reflection;
using Boxfall.Platform;
using Boxfall.Scene;

namespace Boxfall.Desktop;

static class Scenes
{
    /// <summary>The game's scene, or the host's showcase with --demo (also while the game has no scene yet).</summary>
    public static Engine Build(GameSetup setup, bool demo)
    {
        if (!demo)
        {
            var build = typeof(GameSetup).Assembly.GetType("Boxfall.Scene.GameScene")
                ?.GetMethod("Build", BindingFlags.Public | BindingFlags.Static, new[] { typeof(GameSetup) });
            if (build != null)
            {
                try { return (Engine)build.Invoke(null, new object[] { setup }); }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                }
            }
        }
        return DemoScene.Build(setup);
    }
}
