using System.Globalization;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>Chooses and loads the map template of the current level.</summary>
public sealed class ResourcesManager : KVBehaviour
{
    private const string PATH_RESOURCES = "/Src/Resources/";
    private const string PATH_MAP = "Maps/";
    public const string PATH_FULL = PATH_RESOURCES + PATH_MAP;

    /// <summary>Name of the map-count record under the map folder.</summary>
    public const string MAP_COUNT = PATH_MAP + "MapCount";

    public const string NO_LEVEL = "No level could be loaded";
    public const string NO_LEVEL_DETAIL = "The game's level files are missing or damaged.";

    public MapCount? mapCount;

    /// <summary>Resource folder of the map templates "Map0", "Map1", …: the build's maps unless a tool or test points elsewhere.</summary>
    public string mapFolder = PATH_MAP;

    /// <summary>Lowest map index the random choice may return (keeps the tutorial maps out).</summary>
    public int ignoreFirstMapRandom;

    /// <summary>The template chosen for the current level; kept until a win or a level jump clears it.</summary>
    public ITemplate? mapLast { get; set; }

    private LevelNotice? _notice;

    /// <summary>The card that says what is wrong with the levels; null until something was.</summary>
    public LevelNotice? notice => _notice.IsAlive() ? _notice : null;

    protected override void Awake()
    {
        base.Awake();
        resourcesManager = this;
    }

    /// <summary>
    /// The template of the current level, chosen and remembered when none is. A map that does not
    /// load is passed over for the next one that does; when none does, the player is told so.
    /// </summary>
    public ITemplate? GetMap()
    {
        if (mapLast is not null) return mapLast;
        if (Application.launch.levelFile is string file) return mapLast = LevelFile(file);
        if (mapCount is null || mapCount.numberMaps < 1)
        {
            Debug.LogWarning("[ResourcesManager] No map count: there are no maps to load.");
            ShowNoLevel();
            return null;
        }
        int count = mapCount.numberMaps;
        int low = Math.Clamp(ignoreFirstMapRandom, 0, count - 1);
        int level = dataManager.GetLevel();
        int i = level - 1;
        if (i >= count) i = Drawn(level - count, low, count);
        var skipped = new List<int>();
        foreach (int k in Candidates(i, low, count))
        {
            mapLast = _GetMap(k);
            if (mapLast is null)
            {
                skipped.Add(k);
                continue;
            }
            if (skipped.Count > 0) Skipped(level, skipped, k);
            else notice?.Hide();
            return mapLast;
        }
        Debug.LogError($"[ResourcesManager] No level loads: none of the {count.ToString(CultureInfo.InvariantCulture)} maps under {mapFolder} could be read.");
        ShowNoLevel();
        return null;
    }

    /// <summary>
    /// The map of the <paramref name="past"/>-th level after the last map: the record's draw list in
    /// turn, from its start again after its end, leaving out maps below <paramref name="low"/>; with
    /// no such list, one at random from <paramref name="low"/> on.
    /// </summary>
    private int Drawn(int past, int low, int count)
    {
        var draw = Array.FindAll(mapCount!.draw, k => k >= low && k < count);
        return draw.Length > 0 ? draw[(past - 1) % draw.Length] : Engine.Random.Range(low, count);
    }

    /// <summary>
    /// Map indices to try, in order: the chosen one and those after it, then from the lowest drawn
    /// one (past the tutorials) up to it, then the tutorials.
    /// </summary>
    private static IEnumerable<int> Candidates(int first, int low, int count)
    {
        for (int k = first; k < count; k++) yield return k;
        for (int k = low; k < Math.Min(first, count); k++) yield return k;
        for (int k = 0; k < Math.Min(low, first); k++) yield return k;
    }

    private void Skipped(int level, List<int> skipped, int played)
    {
        string names = string.Join(", ", skipped.Select(MapName));
        Debug.LogWarning($"[ResourcesManager] Level {level.ToString(CultureInfo.InvariantCulture)}: {names} "
            + $"{(skipped.Count == 1 ? "does" : "do")} not load; playing {MapName(played)} instead.");
        if (KVManager.IsTestBuild())
            Notice().Show($"Level {level.ToString(CultureInfo.InvariantCulture)}: {string.Join(", ", skipped.Select(FileName))} "
                + $"{(skipped.Count == 1 ? "does" : "do")} not load", $"{FileName(played)} plays in its place. The log says why.", LevelNotice.SHOW_SECONDS);
        else notice?.Hide();
    }

    private void ShowNoLevel() =>
        Notice().Show(NO_LEVEL, KVManager.IsTestBuild() ? NO_LEVEL_DETAIL + " The log says why." : NO_LEVEL_DETAIL, 0f);

    /// <summary>The level file of the launch; read anew for each choice, so a designer's edit shows after a win.</summary>
    private LevelTemplate? LevelFile(string path)
    {
        var template = LevelLoader.ReadFile(path, out string? error);
        if (template is not null)
        {
            notice?.Hide();
            return template;
        }
        Debug.LogError(error!);
        Notice().Show("The level file does not load", LevelReader.Shown(Path.GetFileName(path)) + ": see the log for why.", 0f);
        return null;
    }

    private LevelNotice Notice() => notice ?? (_notice = LevelNotice.Build());

    private string MapName(int k) => mapFolder + "Map" + k.ToString(CultureInfo.InvariantCulture);

    private static string FileName(int k) => "Map" + k.ToString(CultureInfo.InvariantCulture) + ".json";

    private ITemplate? _GetMap(int num)
    {
        int k = num % mapCount!.numberMaps;
        var map = AResourcesManager.Load<ITemplate>(MapName(k));
        // a bad file has said why; one the map count names but no folder holds would be passed over without a word
        if (map is null && !Resources.roots.Any(root => File.Exists(Path.Combine(root, MapName(k) + ".json"))))
        {
            bool folder = Resources.roots.Any(root => Directory.Exists(Path.Combine(root, MapName(k) + ".json")));
            Debug.LogError(LevelReader.Message(MapName(k) + ".json", "(file)", null, folder ? "a folder, not a level file" : "no such file"));
        }
        return map;
    }
}
