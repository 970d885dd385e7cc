/*
 * Follows the game through Home, Playing, Win and Lose, and checks what each transition does to
 * menus, map, saved counters and kit reports. Tests move it with Machine.SetState or with Game.Win
 * and Game.Lose, which act only during play. A win spreads its effects over two transitions: the
 * level changes on entering Win, the map number and stars on leaving it. Replaced maps are
 * destroyed with a delay, so tests step a frame before checking that the old one is gone. Other
 * tests cover start-up order, a duplicate Game and missing or wrong maps.
 */
using Korvane.Engine;

namespace Korvane.Tests.GameCore;

public class StateMachineTests
{
    private static void Play(GameFixture f) => f.Machine.SetState(States.Playing);

    /// <summary>
    /// Comparing the four active flags as one tuple proves that the expected menu is open and the
    /// other three are closed, and a failure shows all four.
    /// </summary>
    private static void AssertMenus(GameFixture f, bool home, bool play, bool lose, bool win) =>
        Assert.Equal((home, play, lose, win), (f.Game.menuHome.gameObject.activeSelf, f.Game.menuGame.gameObject.activeSelf,
            f.Game.menuLose.gameObject.activeSelf, f.Game.menuWin.gameObject.activeSelf));

    [Fact]
    public void First_launch_enters_home_with_the_first_map_and_displayed_level_1()
    {
        using var f = new GameFixture();
        Assert.True(f.InState(States.Home));
        AssertMenus(f, home: true, play: false, lose: false, win: false);
        Assert.Equal(0, f.MapIndex);
        // The map is parented to the game, its number comes from the saved counter that starts at
        // 1, and the camera follows that map's own taxi. All three links must be remade when a map
        // is replaced.
        Assert.Same(f.Game.transform, f.Map!.transform.parent);
        Assert.Equal(1, PlayerPrefs.GetInt("MapNum"));
        Assert.Equal(1, f.Map.mapNum);
        Assert.Same(f.Map.taxi, f.Game.cam.cineCam.trackingTarget);
    }

    /// <summary>
    /// Records in Awake whether the kit and four of its managers can already be reached. base.Awake
    /// must run first, as kvManager is read right after it.
    /// </summary>
    private sealed class EarlyGameComponent : KVBehaviour
    {
        public bool sawKit;

        protected override void Awake()
        {
            base.Awake();
            sawKit = kvManager is { } kv && kv.dataManager is not null && kv.analyticsManager is not null
                && kv.mmpManager is not null && kv.pushNotificationManager is not null;
        }
    }

    [Fact]
    public void The_kit_and_its_managers_are_created_before_any_game_component_made_with_them()
    {
        using var kw = new Kit.KitWorld();
        EarlyGameComponent probe;
        // Waking waits until the batch closes. The probe is created ahead of the kit, so waking in
        // creation order would leave sawKit false, and the result is read after the block for the
        // same reason.
        using (kw.World.Batch())
        {
            probe = new GameObject("early").AddComponent<EarlyGameComponent>(); // made first, woken after the kit
            Vostrel.KVBootstrapper.ExecuteKVManager();
        }
        Assert.True(probe.sawKit);
        Assert.Same(Vostrel.KVManager.instance, probe.kvManager);
    }

    [Fact]
    public void A_second_game_removes_itself_and_leaves_the_registry_on_the_first()
    {
        using var f = new GameFixture();
        var first = f.Game;
        // The copy must be gone as soon as AddComponent returns, with no frame stepped, and must
        // not have taken over Game.Instance or the data manager's reference.
        var copy = new GameObject("Game copy").AddComponent<Game>();
        Assert.False(copy.IsAlive());
        Assert.Same(first, Game.Instance);
        Assert.Same(first, f.Data.game);
    }

    [Fact]
    public void Playing_reports_the_level_start_and_lets_the_taxi_move()
    {
        // Starting at level 2 tells a reported level apart from the default of 1.
        using var f = new GameFixture(beforeStart: () => ADataManager.SetInt("LEVEL", 2));
        States? changed = null;
        f.Machine.onStateChanged += s => changed = s;
        Play(f);
        Assert.Equal(States.Playing, changed);
        AssertMenus(f, home: false, play: true, lose: false, win: false);
        Assert.True(f.KvManager.HasGameStarted);
        Assert.Equal(2, f.KvManager.currentLevel);
        Assert.True(f.Taxi!.CanMove);
        Assert.Equal("0 / 3", f.Game.menuGame.tClientAmount.text);
    }

    [Fact]
    public void The_machine_reports_the_new_state_from_the_start_of_its_enter_action()
    {
        using var f = new GameFixture();
        var seen = new List<bool>();
        // The spy takes the place of the Lose state and asks the machine for its current state
        // from inside Enter. A single true in the list proves both that Enter ran once and that
        // the state had already switched.
        f.Machine.dic[States.Lose] = new Spy(g => seen.Add(g.StateMachine.IsCurrentState(States.Lose)));
        f.Machine.SetState(States.Lose);
        Assert.Equal([true], seen);
    }

    [Fact]
    public void Win_then_next_advances_the_level_on_entering_and_the_counters_on_leaving()
    {
        using var f = new GameFixture(beforeStart: () => PlayerPrefs.SetInt("StarsTotal", 10));
        Play(f);
        // Health left at the win becomes the stars earned: 10 stored stars plus 2 give 12, but not
        // until Win is left.
        f.Taxi!.health = 2;
        f.Game.Win();
        Assert.True(f.InState(States.Win));
        AssertMenus(f, home: false, play: false, lose: false, win: true);
        Assert.Equal(2, ADataManager.GetInt("LEVEL"));
        // Map number and stars still hold their old values here, while the level is already 2.
        // Closing the game on the win screen would keep the level and not the stars.
        Assert.Equal((1, 10), (PlayerPrefs.GetInt("MapNum"), PlayerPrefs.GetInt("StarsTotal")));
        Assert.False(f.KvManager.HasGameStarted);
        // Clearing the remembered map on a win is what lets the next Home pick the map for the new
        // level. After a loss it stays, so the retry gets the same one.
        Assert.Null(f.ResourcesManager.mapLast);

        // Repeated calls in Win are ignored. Without that guard, a second Win would raise the
        // level to 3.
        f.Game.Win();
        f.Game.Lose();
        Assert.True(f.InState(States.Win));
        Assert.Equal(2, ADataManager.GetInt("LEVEL"));

        var oldMap = f.Map!;
        f.Machine.SetState(States.Home);
        Assert.Equal((2, 12), (PlayerPrefs.GetInt("MapNum"), PlayerPrefs.GetInt("StarsTotal")));
        Assert.Equal(1, f.MapIndex);
        // The old map is destroyed only by the end of the frame, so one step is needed before it
        // counts as dead.
        f.Step();
        Assert.False(oldMap.IsAlive());
        Assert.Equal(2, f.Map!.mapNum);
    }

    [Fact]
    public void Lose_then_retry_changes_no_counter_and_replays_the_same_map()
    {
        using var f = new GameFixture();
        Play(f);
        var first = f.Map;
        f.Game.Lose();
        Assert.True(f.InState(States.Lose));
        AssertMenus(f, home: false, play: false, lose: true, win: false);
        Assert.Equal("Level 1", f.Game.menuLose.tLevel.text);
        f.Game.Win();
        Assert.True(f.InState(States.Lose));

        f.Machine.SetState(States.Home);
        Assert.Equal(1, ADataManager.GetInt("LEVEL", 1));
        Assert.Equal((1, 0), (PlayerPrefs.GetInt("MapNum"), PlayerPrefs.GetInt("StarsTotal")));
        Assert.Equal(0, f.MapIndex);
        // The retry gets the same map index but a fresh instance, so nothing from the lost attempt
        // carries over.
        Assert.NotSame(first, f.Map);
    }

    [Theory]
    [InlineData(States.Home)]
    [InlineData(States.Win)]
    [InlineData(States.Lose)]
    public void Win_and_lose_outside_play_change_nothing(States state)
    {
        using var f = new GameFixture();
        f.Machine.SetState(state, true);
        // The level is read after the forced entry, so anything that entry changes belongs to the
        // baseline and the check covers Win and Lose alone.
        int level = ADataManager.GetInt("LEVEL", 1);
        f.Game.Win();
        f.Game.Lose();
        Assert.True(f.InState(state));
        Assert.Equal(level, ADataManager.GetInt("LEVEL", 1));
    }

    [Fact]
    public void Re_entering_home_on_demand_replaces_the_map_and_a_plain_repeat_does_nothing()
    {
        using var f = new GameFixture();
        var first = f.Map;
        int changes = 0;
        f.Machine.onStateChanged += _ => changes++;
        // Setting the current state again without the force argument neither rebuilds the map nor
        // raises onStateChanged. With it, the state is entered again, the map is replaced and the
        // event fires once.
        f.Machine.SetState(States.Home);
        Assert.Same(first, f.Map);
        Assert.Equal(0, changes);
        f.Machine.SetState(States.Home, true);
        Assert.NotSame(first, f.Map);
        Assert.Equal(1, changes);
        f.Step();
        Assert.False(first.IsAlive());
        // Exactly one map may remain in the scene after the step, which catches a replacement that
        // leaves the old one behind.
        Assert.Single(Scene.FindObjectsOfType<Map>());
    }

    [Fact]
    public void Back_from_play_to_home_reports_no_end_of_level()
    {
        using var f = new GameFixture();
        Play(f);
        f.Machine.SetState(States.Home);
        // Leaving play this way does not close the level: the kit still holds it as started, and
        // the session has no game record with a status other than "START".
        Assert.True(f.KvManager.HasGameStarted);
        Assert.DoesNotContain(f.KvManager.analyticsManager.GetSession().games, g => g.status != "START");
        Assert.Equal(0, f.MapIndex);
    }

    [Fact]
    public void Without_maps_the_game_still_moves_through_every_state()
    {
        // With no maps, Home is entered with a null map. A win must still raise the level to 2,
        // and each transition must cope without a map or taxi.
        using var f = new GameFixture(maps: 0);
        Assert.True(f.InState(States.Home));
        Assert.Null(f.Map);
        Play(f);
        f.Game.Win();
        f.Machine.SetState(States.Home);
        Play(f);
        f.Game.Lose();
        Assert.True(f.InState(States.Lose));
        Assert.Equal(2, ADataManager.GetInt("LEVEL"));
    }

    [Fact]
    public void A_template_without_a_map_is_reported_and_not_kept()
    {
        using var log = Debug.Capture();
        using var f = new GameFixture(maps: 0, beforeStart: () => { });
        // The fixture starts without maps, so the record and template are added afterwards.
        // mapCount is also set by hand, then Home is forced so that Map0 is loaded.
        f.Register(ResourcesManager.MAP_COUNT, new TextAsset("MapCount", "{\"numberMaps\": 1}"));
        f.Register("Maps/Map0", new CodeTemplate("NotAMap", _ => { }));
        f.ResourcesManager.mapCount = new MapCount { numberMaps = 1 };
        f.Machine.SetState(States.Home, true);
        Assert.Null(f.Map);
        // The object made from the template has no Map component, so it must be destroyed at once
        // and not stay under the game.
        Assert.DoesNotContain(f.Game.transform.children, c => c.name == "NotAMap" && c.IsAlive());
        Assert.True(log.Contains("NotAMap", LogLevel.Error));
    }

    private sealed class Spy(Action<Game> onEnter) : GameStateMachine.State
    {
        public override void Enter(Game game) => onEnter(game);
    }
}
