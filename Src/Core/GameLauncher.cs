using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>The one start-up entry of a host: the kit's root object first, then the main scene.</summary>
public static class GameLauncher
{
    /// <summary>Starts the game in the current world with what the host plugs in; with none, the game runs without hints, endless towns and the demo.</summary>
    public static void Start(GamePorts? ports = null)
    {
        if (ports is not null) GamePorts.current.CopyFrom(ports);
        HintRegistry.current.source ??= GamePorts.current.hints;
        // the demo's moves are found in scratch games, from the levels this world reads, before the real one starts
        PrepareWorld();
        if (Application.launch.autoplay) GamePorts.current.demo?.Plan();
        StartGame();
    }

    /// <summary>The game in the current world, with the build's resources and the level loader, and nothing plugged in: as a scratch game needs it.</summary>
    public static void StartGame()
    {
        PrepareWorld();
        PlayPieces.SetUpLayers();
        GameSprites.Register(World.current.sprites);
        Focus.ringStyle = GameSprites.FocusRing;
        KVBootstrapper.ExecuteKVManager();
        World.current.LoadScene(MainScene.Build);
    }

    /// <summary>The build's resource folders and the level loader, in the current world.</summary>
    private static void PrepareWorld()
    {
        Resources.AddDefaultRoots();
        LevelLoader.Register();
    }
}
