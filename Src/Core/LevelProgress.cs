using System.Globalization;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>
/// The best stars of each level and the replay of a level already passed. "LEVEL" stays the
/// furthest level reached and "MapNum" the number shown for it: a replay moves neither, and its
/// stars raise the total only by what beats the level's best.
/// </summary>
public static class LevelProgress
{
    /// <summary>Stored key of a level's best stars: this prefix and the level number (from 1), a plain key as "MapNum" is.</summary>
    public const string BEST_STARS = "BestStars";

    /// <summary>What one world keeps of the replay under way and of the win shown now.</summary>
    private sealed class Run
    {
        public int replayLevel;
        public ITemplate? replayMap;
        public Won won;
    }

    /// <summary>A win as the win screen shows it: the level, whether it was a replay, how many of its stars are new to the total.</summary>
    public readonly record struct Won(int level, int shown, bool replay, int stars, int added);

    private static Run State => World.current.Local<Run>();

    public static int GetBestStars(int level) => Math.Max(0, PlayerPrefs.GetInt(Key(level), 0));

    private static string Key(int level) => BEST_STARS + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>How many levels the list offers: one per map of the map count.</summary>
    public static int LevelCount(Game game) => game.resourcesManager.mapCount?.numberMaps ?? 0;

    /// <summary>The furthest level reached: the one the game plays next when nothing is replayed.</summary>
    public static int Furthest(Game game) => game.dataManager.GetLevel();

    public static bool IsUnlocked(Game game, int level) => level >= 1 && level <= LevelCount(game) && level <= Furthest(game);

    /// <summary>
    /// The level being replayed, while its map is still the chosen one: a win, or anything else that
    /// chooses the map afresh (the testers' level jump), ends the replay.
    /// </summary>
    public static int? Replaying(Game game)
    {
        var s = State;
        if (s.replayMap is null || game.resourcesManager.mapLast != s.replayMap) return null;
        return s.replayLevel;
    }

    /// <summary>The level that is played now, as the services core hears of it.</summary>
    public static int PlayedLevel(Game game) => Replaying(game) ?? Furthest(game);

    /// <summary>The level number the menus show for the map now loaded.</summary>
    public static int ShownLevel(Game game) => Replaying(game) ?? game.GetMapNum();

    /// <summary>The last win, as <see cref="RecordWin"/> left it.</summary>
    public static Won lastWin => State.won;

    /// <summary>
    /// Loads the map of <paramref name="level"/> as the chosen one, to be replayed; the level must
    /// be below the furthest. False (and nothing changed) when it is not or its map does not load.
    /// </summary>
    public static bool StartReplay(Game game, int level)
    {
        if (!IsUnlocked(game, level) || level >= Furthest(game)) return false;
        var rm = game.resourcesManager;
        string path = rm.mapFolder + "Map" + (level - 1).ToString(CultureInfo.InvariantCulture);
        var map = AResourcesManager.Load<ITemplate>(path);
        if (map is null)
        {
            Debug.LogWarning($"[LevelProgress] Level {level.ToString(CultureInfo.InvariantCulture)} cannot be replayed: {path} does not load.");
            return false;
        }
        var s = State;
        s.replayLevel = level;
        s.replayMap = map;
        rm.mapLast = map;
        return true;
    }

    /// <summary>Ends a replay: the furthest level's map is chosen again.</summary>
    public static void EndReplay(Game game)
    {
        var s = State;
        if (s.replayMap is not null && game.resourcesManager.mapLast == s.replayMap) game.resourcesManager.mapLast = null;
        s.replayMap = null;
        s.replayLevel = 0;
    }

    /// <summary>
    /// Notes a win as it happens, before the map is chosen afresh: the level's best stars rise to
    /// the taxi's health when that beats them, and a replay remembers what it adds to the total.
    /// </summary>
    public static Won RecordWin(Game game, int health)
    {
        int? replay = Replaying(game);
        int level = replay ?? Furthest(game);
        int stars = Math.Max(0, health);
        int best = GetBestStars(level);
        // a level file of the launch, or a map drawn past the last one, is no entry of the list
        bool listed = Application.launch.levelFile is null && level <= LevelCount(game);
        if (listed && stars > best) PlayerPrefs.SetInt(Key(level), stars);
        int added = replay is null ? stars : Math.Max(0, stars - best);
        return State.won = new Won(level, replay ?? game.GetMapNum(), replay is not null, stars, added);
    }

    /// <summary>
    /// After a replay's win the next level follows: replayed too while it is below the furthest,
    /// else the furthest level's own map, chosen as usual.
    /// </summary>
    public static void ReplayNext(Game game, int won)
    {
        EndReplay(game);
        if (won + 1 < Furthest(game)) StartReplay(game, won + 1);
    }
}
