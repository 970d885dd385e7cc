using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>The one start-up entry of a host: the kit's root object first, then the main scene.</summary>
public static class GameLauncher
{
    public static void Start()
    {
        Resources.AddDefaultRoots();
        LevelLoader.Register();
        LevelPlayWiring.Register();
        // the demo's moves are found in scratch games before the real one starts
        if (Application.launch.autoplay) AutoPlayer.PlanAll();
        StartGame();
    }

    internal static void StartGame()
    {
        GameSprites.Register(World.Current.sprites);
        KVBootstrapper.ExecuteKVManager();
        World.Current.LoadScene(MainScene.Build);
    }
}
