using System.Globalization;
using Korvane.Engine;

namespace Korvane;

/// <summary>Chooses and loads the map template of the current level.</summary>
public sealed class ResourcesManager : KVBehaviour
{
    private const string PATH_RESOURCES = "/Src/Resources/";
    private const string PATH_MAP = "Maps/";
    public const string PATH_FULL = PATH_RESOURCES + PATH_MAP;

    /// <summary>Name of the map-count record under the map folder.</summary>
    public const string MAP_COUNT = PATH_MAP + "MapCount";

    public MapCount? mapCount;

    /// <summary>Lowest map index the random choice may return (keeps the tutorial maps out).</summary>
    public int ignoreFirstMapRandom;

    /// <summary>The template chosen for the current level; kept until a win or a level jump clears it.</summary>
    public ITemplate? mapLast { get; set; }

    protected override void Awake()
    {
        base.Awake();
        resourcesManager = this;
    }

    /// <summary>The template of the current level, chosen and remembered when none is.</summary>
    public ITemplate? GetMap()
    {
        if (mapLast is not null) return mapLast;
        if (mapCount is null || mapCount.numberMaps < 1)
        {
            Debug.LogWarning("[ResourcesManager] No map count: there are no maps to load.");
            return null;
        }
        int i = dataManager.GetLevel() - 1;
        if (i >= mapCount.numberMaps) i = Engine.Random.Range(ignoreFirstMapRandom, mapCount.numberMaps);
        mapLast = _GetMap(i);
        return mapLast;
    }

    private ITemplate? _GetMap(int num)
    {
        int k = num % mapCount!.numberMaps;
        return AResourcesManager.Load<ITemplate>(PATH_MAP + "Map" + k.ToString(CultureInfo.InvariantCulture));
    }
}
