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
        // the demo's moves are found in scratch games before the real one starts
        if (Application.launch.autoplay) AutoPlayer.PlanAll();
        StartGame();
    }

    /// <summary>The game in the current world, its loaders already registered.</summary>
    internal static void StartGame()
    {
        PlayPieces.SetUpLayers();
        GameSprites.Register(World.current.sprites);
        KVBootstrapper.ExecuteKVManager();
        World.current.LoadScene(MainScene.Build);
    }
}
