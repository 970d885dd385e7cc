using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>The one start-up entry of a host: the kit's root object first, then the main scene.</summary>
public static class GameLauncher
{
    private static readonly object PiecesGate = new();

    public static void Start()
    {
        // the level pieces' builders are the process's: worlds starting side by side take turns
        lock (PiecesGate) PlayPieces.Register();
        // the demo's moves are found in scratch games before the real one starts
        if (Application.launch.autoplay) AutoPlayer.PlanAll();
        StartGame();
    }

    /// <summary>The game in the current world, with the build's resources and the level loader.</summary>
    internal static void StartGame()
    {
        Resources.AddDefaultRoots();
        LevelLoader.Register();
        PlayPieces.SetUpLayers();
        GameSprites.Register(World.current.sprites);
        KVBootstrapper.ExecuteKVManager();
        World.current.LoadScene(MainScene.Build);
    }
}
