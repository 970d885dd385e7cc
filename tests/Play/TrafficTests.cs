/*
 * Checks cars that follow a route of nodes or roads, and the arrows that stand in for targets near
 * or past the screen border. A test describes its level in a callback to Start, moves the cars
 * through Advance, and reads the outcome off the scene objects. Traffic steps come from the shared
 * manager, so one call moves all the cars of a level together. The indicator test has no cars and
 * only steps frames.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.GameCore;

namespace Korvane.Tests.Play;

/// <summary>Traffic cars on their routes, and the indicators that point at passengers and stops.</summary>
public class TrafficTests
{
    private static GameFixture Start(Action<PlayLevel> build) => PlayTests.Start(build);

    /// <summary>
    /// Takes the first car found under the map, so it suits levels with a single car; with two,
    /// pick by id as the parking test does.
    /// </summary>
    private static NPCVehicleController Car(GameFixture f) => f.Map!.GetComponentInChildren<NPCVehicleController>()!;

    /// <summary>
    /// Passing true searches inactive objects as well, so a hidden marker is still found. Null
    /// means that no object has the suffix.
    /// </summary>
    private static Transform? Marker(GameFixture f) =>
        f.Map!.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.gameObject.name.EndsWith("_NextMarker", StringComparison.Ordinal));

    /// <summary>One traffic step of 1 s, then long enough to arrive and turn.</summary>
    private static void Advance(GameFixture f)
    {
        NPCVehicleManager.Instance!.AdvanceAll(1f);
        f.Steps(60);
    }

    [Fact]
    public void A_waiting_car_marks_its_next_road_short_of_the_far_end_and_faces_it()
    {
        using var f = Start(l =>
        {
            l.Car("car", "N", "C", "E");
            l.Traffic();
        });
        var marker = Marker(f)!;
        Assert.True(marker.gameObject.activeSelf);
        Roads.RoadFixture.Near(new Vector3(0f, 0.6f, 0f), marker.position); // 0.6 before C on the road from N
        // The marker hangs from the map, not from the car, so the car's own movement and turning
        // do not carry it along.
        Assert.Same(f.Map!.transform, marker.parent);
        Advance(f);
        Assert.Equal("C", Car(f).currentNode!.Id());
        // The same 0.6 gap now counts back from E at x = 4: 4 - 0.6 = 3.4.
        Roads.RoadFixture.Near(new Vector3(3.4f, 0f, 0f), marker.position);
        f.Steps(10); // a quarter turn at 360° a second
        Assert.Equal(-90f, Mathf.DeltaAngle(0f, Car(f).transform.Find("Body")!.eulerAngles.Z), 2); // the body's nose (+y) along +x
    }

    [Fact]
    public void A_route_of_nodes_without_loop_parks_for_good_while_segments_always_wrap()
    {
        using var f = Start(l =>
        {
            l.Car("parked", "N", "C").loop = false;
            var lap = l.Car("lap", "C-E");
            lap.routeMode = LevelRouteMode.Segments;
            lap.loop = false;
            l.Traffic();
        });
        var cars = f.Map!.GetComponentsInChildren<NPCVehicleController>();
        var parked = cars.First(c => PlayLevel.Id(c) == "parked");
        var lap = cars.First(c => PlayLevel.Id(c) == "lap");
        var visits = new List<string>();
        // The first step takes both cars to the end of their routes. The second shows lap going
        // back to C and the third shows it setting off again, while parked has to stay on C
        // throughout.
        for (int i = 0; i < 3; i++)
        {
            Advance(f);
            visits.Add(lap.currentNode!.Id());
            Assert.Equal("C", parked.currentNode!.Id());
        }
        Assert.Equal(["E", "C", "E"], visits); // from C, the start of its one road
        Assert.False(f.Map.GetComponentsInChildren<Transform>(true).First(t => t.gameObject.name == "Car parked_NextMarker").gameObject.activeSelf);
    }

    [Fact]
    public void Two_route_nodes_without_a_road_between_them_warn_and_wait()
    {
        using var f = Start(l =>
        {
            l.Car("lost", "N", "E");
            l.Traffic();
        });
        // Capturing starts once the level is built, so the list holds only what the two steps log:
        // one warning per attempt, with the car still on N.
        using var log = Debug.Capture();
        Advance(f);
        Advance(f);
        Assert.Equal(["Car lost: pas de segment Node N->Node E", "Car lost: pas de segment Node N->Node E"],
            log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
        Assert.Equal("N", Car(f).currentNode!.Id());
    }

    [Fact]
    public void An_indicator_sits_on_the_border_for_a_target_off_screen_and_hides_well_inside()
    {
        using var f = Start(l =>
        {
            var stop = l.Stop("stop", 0f, 3f);
            l.Client("far", 60f, 0f, stop);
            l.Client("near", 1f, 1f, stop);
        });
        f.Steps(5);
        var layer = Scene.FindObjectOfType<OffscreenIndicators>()!;
        var far = layer.RectOf(layer.targets.First(t => PlayLevel.Id(t) == "far"))!;
        var near = layer.RectOf(layer.targets.First(t => PlayLevel.Id(t) == "near"))!;
        var rect = layer.container!.rect;
        Assert.True(far.gameObject.activeSelf);
        // anchoredPosition counts from the container's centre, so the right border lies at half
        // the width less the padding.
        Assert.Equal(rect.width / 2f - layer.paddingRight, far.anchoredPosition.X, 2);
        Assert.Equal(-90f, Mathf.DeltaAngle(0f, far.localEulerAngles.Z), 2); // points right
        Assert.False(near.gameObject.activeSelf);
        Assert.False(layer.RectOf(layer.targets.First(t => PlayLevel.Id(t) == "stop"))!.gameObject.activeSelf); // hidden stop

        // with the default border, an on-screen target 32 units inside the placement rectangle keeps
        // its arrow and one 33 inside loses it (the game's layer shows none over visible targets)
        layer.insideHideBorder = 32f;
        var camera = layer.worldCamera!;
        var nearTarget = layer.targets.First(t => PlayLevel.Id(t) == "near");
        // The arrow is hidden when this loop starts, so 32 has to bring it back and 33 has to hide
        // it again.
        foreach (var (inside, shown) in new[] { (32f, true), (33f, false) })
        {
            // Turns a distance inside the border into a world position: x is an offset from the
            // centre, and 0.5 + x / width is the matching viewport fraction. This relies on the
            // container spanning the camera's view.
            float x = rect.width / 2f - layer.paddingRight - inside;
            var world = camera.ViewportToWorldPoint(new Vector3(0.5f + x / rect.width, 0.5f, 10f));
            nearTarget.transform.position = new Vector3(world.X, world.Y, 0f);
            f.Step();
            Assert.Equal(shown, near.gameObject.activeSelf);
        }
    }
}
