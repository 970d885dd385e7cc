using Korvane.Engine;

namespace Korvane;

/// <summary>Owns the flow of play: the menus, the map being played, the state machine and the progress counters.</summary>
public sealed class Game : Singleton<Game>
{
    public const string MAP_NUM = "MapNum";
    public const string STARS_TOTAL = "StarsTotal";
    public const string FIRST_TIME_MOVE = "FirstTimeMove";
    public const string FIRST_TIME_CRASH = "FirstTimeCrash";
    public const string FIRST_TIME_CLIENT = "FirstTimeClient";

    internal GameStateMachine _stateMachine = null!;
    public MenuHome menuHome = null!;
    public MenuGame menuGame = null!;
    public MenuLose menuLose = null!;
    public MenuWin menuWin = null!;

    /// <summary>The game's gesture component, where the taxi registers its pan.</summary>
    public GestureHub gestureScript = null!;

    public GameStateMachine StateMachine => _stateMachine;

    /// <summary>The map instance of the level being played; null until the first reset.</summary>
    public Map? map { get; set; }

    protected override void Awake()
    {
        base.Awake();
        if (Instance == this) game = this; // a removed duplicate does not take the entry
    }

    protected override void Start()
    {
        // a level asked for on the command line is the level played from this start on
        if (Application.launch.level is int level)
        {
            dataManager.SetLevel(level);
            SetMapNum(level);
        }
        HideAllMenus();
        StateMachine.SetState(States.Home, true);
        // a number below 1 (never stored by the game, but a damaged or hand-edited store can hold
        // one) would show as "Level -5": such a store starts counting again from 1
        if (GetMapNum() < 1) SetMapNum(1);
    }

    /// <summary>Replaces the current map instance by a new instance of the current level's map.</summary>
    public void Reset()
    {
        if (map.IsAlive())
        {
            // switched off at once: left running to the end of the frame, its taxi could still
            // touch its stops and hand its riders over to the new map
            map!.gameObject.SetActive(false);
            Destroy(map.gameObject);
        }
        map = null;
        var template = resourcesManager.GetMap();
        if (template is not null)
        {
            var root = Instantiate(template, transform);
            map = root.GetComponent<Map>();
            if (map is null)
            {
                Debug.LogError($"[Game] The map template \"{template.name}\" has no Map on its root.");
                DestroyImmediate(root);
            }
        }
        else Debug.LogWarning("[Game] No map for the current level.");
        AResourcesManager.UnloadUnusedAssets();
    }

    public void Win()
    {
        if (StateMachine.IsCurrentState(States.Playing)) StateMachine.SetState(States.Win);
    }

    public void Lose()
    {
        if (StateMachine.IsCurrentState(States.Playing)) StateMachine.SetState(States.Lose);
    }

    /// <summary>The taxi of the current map, when there is one.</summary>
    public TaxiController? CurrentTaxi()
    {
        var taxi = map.IsAlive() ? map!.taxi : null;
        return taxi.IsAlive() ? taxi!.GetComponent<TaxiController>() : null;
    }

    public void SetFirstTimeMove(bool ft) => PlayerPrefs.SetInt(FIRST_TIME_MOVE, ft ? 1 : 0);
    public void SetFirstTimeClient(bool ft) => PlayerPrefs.SetInt(FIRST_TIME_CLIENT, ft ? 1 : 0);
    public void SetFirstTimeCrash(bool ft) => PlayerPrefs.SetInt(FIRST_TIME_CRASH, ft ? 1 : 0);

    public bool IsFirstTimeMove() => PlayerPrefs.GetInt(FIRST_TIME_MOVE, 0) == 1;
    public bool IsFirstTimeClient() => PlayerPrefs.GetInt(FIRST_TIME_CLIENT, 0) == 1;
    public bool IsFirstTimeCrash() => PlayerPrefs.GetInt(FIRST_TIME_CRASH, 0) == 1;

    public void SetMapNum(int num) => PlayerPrefs.SetInt(MAP_NUM, num);
    public int GetMapNum() => PlayerPrefs.GetInt(MAP_NUM, 0);

    public void AddStarsTotal(int amount) => PlayerPrefs.SetInt(STARS_TOTAL, GetStarsTotal() + amount);
    public int GetStarsTotal() => PlayerPrefs.GetInt(STARS_TOTAL, 0);

    private void HideAllMenus()
    {
        menuHome.gameObject.SetActive(false);
        menuGame.gameObject.SetActive(false);
        menuLose.gameObject.SetActive(false);
        menuWin.gameObject.SetActive(false);
    }
}
