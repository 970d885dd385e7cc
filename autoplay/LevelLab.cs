using System.Globalization;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>
/// A scratch game for the level checker: a world of its own, started as a host starts the game,
/// on a throwaway preference store with the tutorials already seen and vibration off, so nothing
/// it plays reaches the player's progress or the device. Its world is never left current: the
/// solver enters it for each search, so the lab can work beside a running game, on the same
/// thread between its frames or on another one.
/// </summary>
public sealed class LevelLab : IDisposable
{
    /// <summary>The lab's draws are the same on every run, so a level checks the same way each time.</summary>
    private const int Seed = 1;

    private readonly string _scratch;

    /// <summary>The lab's own world; enter it to look at the scratch game from outside the solver.</summary>
    public World world { get; }
    public Game game { get; }
    public LevelSolver solver { get; }

    public LevelLab()
    {
        // its thousands of moves stay out of the console and the log file
        world = new World { quiet = true };
        _scratch = Path.Combine(Path.GetTempPath(), "korvane-lab-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_scratch);
        using (world.Enter())
        {
            Engine.Random.InitState(Seed);
            PlayerPrefs.SetDataFolder(_scratch);
            GameLauncher.StartGame();
            game = Game.Instance!;
            game.SetFirstTimeMove(true);
            game.SetFirstTimeClient(true);
            game.SetFirstTimeCrash(true);
            // its crashes are searched by the thousand: no haptics (the desktop logs each one)
            KVManager.instance?.dataManager?.SetVibration(false);
            LevelSolver.Step();
            // nobody looks at it or listens: the view, the pointers to passengers off screen, the
            // settings panel and the sounds need not keep up with the search's frames
            Quiet<OffscreenIndicators>();
            Quiet<CameraFollow>();
            Quiet<Cam>();
            Quiet<SettingManager>();
            Quiet<AudioSource>();
        }
        solver = new LevelSolver(game);
    }

    private static void Quiet<T>() where T : Behaviour
    {
        foreach (var b in Scene.FindObjectsOfType<T>(true)) b.enabled = false;
    }

    /// <summary>The number of map templates, and each by index, as the game of the current world loads them.</summary>
    public static int MapCount() => MainScene.LoadMapCount()?.numberMaps ?? 0;

    public static ITemplate? LoadMap(int index) =>
        AResourcesManager.Load<ITemplate>("Maps/Map" + index.ToString(CultureInfo.InvariantCulture));

    /// <summary>Nothing of the scratch game is left to undo: its world is simply dropped, and its folder removed.</summary>
    public void Dispose()
    {
        try { Directory.Delete(_scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
