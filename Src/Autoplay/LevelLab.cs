using System.Globalization;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>
/// A scratch game for the level checker: a world of its own, started as a host starts the game,
/// on a throwaway preference store with the tutorials already seen and vibration off, so nothing
/// it plays reaches the player's progress or the device. The class-wide game and kit state is
/// forgotten before and after.
/// </summary>
public sealed class LevelLab : IDisposable
{
    private readonly string _prefsFolder;
    private readonly string _scratch;
    private readonly bool _console;

    public Game game { get; }
    public LevelSolver solver { get; }

    public LevelLab()
    {
        _console = Debug.consoleEnabled;
        Debug.consoleEnabled = false;
        PlayerPrefs.SaveIfDirty();
        _prefsFolder = PlayerPrefs.dataFolder;
        _scratch = Path.Combine(Path.GetTempPath(), "korvane-lab-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_scratch);
        PlayerPrefs.SetDataFolder(_scratch);
        Forget();
        World.Create();
        GameLauncher.StartGame();
        game = Game.Instance!;
        game.SetFirstTimeMove(true);
        game.SetFirstTimeClient(true);
        game.SetFirstTimeCrash(true);
        // its crashes are searched by the thousand: no haptics (the desktop logs each one)
        KVManager.instance?.dataManager?.SetVibration(false);
        LevelSolver.Step();
        solver = new LevelSolver(game);
    }

    /// <summary>The number of map templates, and each by index, as the game loads them.</summary>
    public static int MapCount() => MainScene.LoadMapCount()?.numberMaps ?? 0;

    public static ITemplate? LoadMap(int index) =>
        AResourcesManager.Load<ITemplate>("Maps/Map" + index.ToString(CultureInfo.InvariantCulture));

    private static void Forget()
    {
        KVManager.ResetForNewWorld();
        KVBehaviour.ResetRegistry();
        Singleton<Game>.ResetInstance();
    }

    public void Dispose()
    {
        Forget();
        World.Create();
        PlayerPrefs.SetDataFolder(_prefsFolder);
        PlayerPrefs.Reload();
        try { Directory.Delete(_scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        Debug.consoleEnabled = _console;
    }
}
