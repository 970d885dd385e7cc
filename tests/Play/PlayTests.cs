using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.GameCore;

namespace Korvane.Tests.Play;

/// <summary>The play loop on small levels, driven by swipes fed as pointer events.</summary>
public class PlayTests
{
    /// <summary>A small level in play, one frame in.</summary>
    internal static GameFixture Start(Action<PlayLevel>? build = null, string taxiAt = "C", Action? beforeStart = null)
    {
        var f = new GameFixture(map: PlayLevel.Cross(build, taxiAt), beforeStart: beforeStart);
        // The fixture does not begin in play, and swipes outside play are ignored, so the state
        // has to be set before a test steers.
        f.Machine.SetState(States.Playing);
        f.Step();
        return f;
    }

    /// <summary>
    /// Presses at the screen centre, moves half way and releases at the full offset, with a frame
    /// after each event. It therefore uses three frames, and the taxi sets off during the last one.
    /// </summary>
    internal static void Swipe(GameFixture f, float dx, float dy)
    {
        var from = new Vector2(Screen.width / 2f, Screen.height / 2f);
        Input.Feed.PointerDown(7, from);
        f.Step();
        Input.Feed.PointerMove(7, from + new Vector2(dx, dy) * 0.5f);
        f.Step();
        Input.Feed.PointerUp(7, from + new Vector2(dx, dy));
        f.Step();
    }

    /// <summary>
    /// Turns an angle, counter-clockwise from +x, into a swipe 200 long, so that direction alone
    /// decides and not the minimum length. For example, 180 gives about (-200, 0).
    /// </summary>
    private static Vector2 Dir(float degrees) =>
        new(MathF.Cos(degrees * MathF.PI / 180f) * 200f, MathF.Sin(degrees * MathF.PI / 180f) * 200f);

    /// <summary>
    /// Finds a node by its level id; First throws if the level has no such node.
    /// </summary>
    private static WaypointNode Node(GameFixture f, string name) =>
        f.Map!.GetComponentsInChildren<WaypointNode>().First(n => PlayLevel.Id(n) == name);

    /// <summary>Steps until the taxi stands again; the number of frames it took.</summary>
    private static int Drive(GameFixture f, int limit = 400)
    {
        // Steps before it looks, so a taxi that refused a swipe and never left gives 1 instead of
        // an error. Tests that must prove a departure check CanMove before calling this.
        for (int i = 1; i <= limit; i++)
        {
            f.Step();
            if (f.Taxi!.CanMove) return i;
        }
        throw new Xunit.Sdk.XunitException("the taxi never arrived");
    }

    /// <summary>
    /// The cases lie one degree either side of the 60 degree limit, plus a swipe straight away from
    /// the road. An arrival at W means that the swipe was refused and the taxi stayed where it was.
    /// </summary>
    [Theory]
    [InlineData(59f, "C")]
    [InlineData(-59f, "C")]
    [InlineData(61f, "W")]
    [InlineData(-61f, "W")]
    [InlineData(180f, "W")]
    public void A_swipe_takes_the_road_strictly_within_the_widest_angle(float swipeDeg, string arrival)
    {
        using var f = Start(taxiAt: "W"); // a dead end: its one road leaves along +x
        var d = Dir(swipeDeg);
        Swipe(f, d.X, d.Y);
        Drive(f);
        Assert.Same(Node(f, arrival), f.Taxi!.currentNode);
    }

    [Theory]
    [InlineData(false, false)] // pressed, and lifted far away, between two frames
    [InlineData(true, false)]  // the same with a move reported between
    [InlineData(false, true)]  // dragged out of the window and lifted there
    public void A_flick_within_one_frame_or_a_drag_lifted_outside_the_window_steers_like_any_swipe(bool withMove, bool outside)
    {
        using var f = Start();
        var from = new Vector2(Screen.width / 2f, Screen.height / 2f);
        // The outside point is 400 above the top edge but straight over the start, so both
        // variants point north and only the place of the release differs.
        var to = outside ? new Vector2(from.X, Screen.height + 400f) : from + new Vector2(0f, 200f);
        Input.Feed.PointerDown(7, from);
        if (withMove) Input.Feed.PointerMove(7, (from + to) / 2f);
        // The move out of the window gets a frame of its own, which makes this a drag. The other
        // cases feed all their events before a single step.
        if (outside)
        {
            f.Step();
            Input.Feed.PointerMove(7, to);
            f.Step();
        }
        Input.Feed.PointerUp(7, to);
        f.Step();
        // One step after the release the taxi must already be driving, so the press and lift were
        // not lost between frames.
        Assert.False(f.Taxi!.CanMove);
        Drive(f);
        Assert.Equal("N", f.Taxi.currentNode!.Id());
    }

    [Fact]
    public void A_score_equal_to_the_threshold_or_a_short_drag_takes_no_road()
    {
        using var f = Start();
        f.Taxi!.maxAngleDeg = 0f; // only a perfect match would reach the threshold, and equal is not enough
        f.Taxi.OnSwipe(new Vector2(100f, 0f));
        Assert.True(f.Taxi.CanMove);
        f.Taxi.maxAngleDeg = 60f;
        // With the angle limit back at 60 and the swipe exactly along the road to E, only length
        // decides: 5.9 is too short and 6 is enough, so the minimum is inclusive.
        f.Taxi.OnSwipe(new Vector2(5.9f, 0f));
        Assert.True(f.Taxi.CanMove);
        f.Taxi.OnSwipe(new Vector2(6f, 0f));
        Assert.False(f.Taxi.CanMove);
    }

    [Fact]
    public void A_curved_road_is_judged_by_its_direction_near_the_crossing()
    {
        // from the dead end S a road leaves downwards and bends round to Q, straight to the right of S
        using var f = Start(l =>
        {
            l.Node("Q", 3f, -4f);
            // The road first drops from (0, -4) to (0, -4.8), so it leaves at 90 degrees to a
            // swipe to the right. The road from S up to C is also 90 degrees away, so that swipe
            // finds no road within 60.
            l.Road("S", "Q", new Vector2(0f, -4.8f), new Vector2(3f, -4.8f));
        }, taxiAt: "S");
        f.Taxi!.OnSwipe(new Vector2(100f, 0f)); // towards Q in a straight line: not how its road leaves
        Assert.True(f.Taxi.CanMove);
        f.Taxi.OnSwipe(new Vector2(0f, -100f));
        Drive(f);
        Assert.Equal("Q", f.Taxi.currentNode!.Id());
    }

    [Fact]
    public void A_swipe_while_driving_is_dropped_and_a_swipe_on_the_home_screen_does_nothing()
    {
        // Built without Start, because the first part needs the game still on its home screen.
        using var f = new GameFixture(map: PlayLevel.Cross());
        Swipe(f, 200f, 0f);
        // A road of length 4 takes the taxi a little under 60 frames, so 80 would have shown an
        // arrival at E had the swipe counted.
        f.Steps(80);
        Assert.Equal("C", f.Taxi!.currentNode!.Id());

        f.Machine.SetState(States.Playing);
        Swipe(f, 200f, 0f);
        Assert.False(f.Taxi.CanMove);
        Swipe(f, 0f, 200f); // while driving to E
        Drive(f);
        Assert.Equal("E", f.Taxi.currentNode!.Id());
        f.Steps(60);
        Assert.Equal("E", f.Taxi.currentNode!.Id());
        Assert.True(f.Taxi.CanMove);
    }

    [Fact]
    public void An_arrow_key_makes_the_same_move_as_a_swipe_that_way()
    {
        using var f = Start();
        Input.Feed.KeyDown(KeyCode.UpArrow);
        f.Step();
        Input.Feed.KeyUp(KeyCode.UpArrow);
        Input.Feed.KeyDown(KeyCode.D); // ignored while driving, like a swipe
        f.Step();
        Input.Feed.KeyUp(KeyCode.D);
        int keyFrames = Drive(f);
        Assert.Equal("N", f.Taxi!.currentNode!.Id());
        Swipe(f, 0f, -200f);
        Drive(f);
        Swipe(f, 0f, 200f);
        int swipeFrames = Drive(f);
        Assert.Equal("N", f.Taxi.currentNode!.Id());
        // Drive starts counting one step after the keyed move began, but directly after the step
        // that began the swiped one, so equal drives over the same road may differ by one frame.
        Assert.InRange(Math.Abs(keyFrames - swipeFrames), 0, 1);
    }

    [Fact]
    public void An_arrow_key_held_down_past_the_arrival_takes_one_road_only()
    {
        // From S the way up leads to C and then straight on to N. A key repeat taken for a new
        // press would carry the taxi on to N, and 200 frames are enough for both roads.
        using var f = Start(taxiAt: "S");
        Input.Feed.KeyDown(KeyCode.UpArrow);
        f.Step();
        for (int i = 0; i < 200; i++) // the platform's key repeat while it is held
        {
            Input.Feed.KeyRepeat(KeyCode.UpArrow);
            f.Step();
        }
        Input.Feed.KeyUp(KeyCode.UpArrow);
        f.Step();
        Assert.True(f.Taxi!.CanMove);
        Assert.Equal("C", f.Taxi.currentNode!.Id());
    }

    /// <summary>Tells when its object is switched off: on a car's next-road marker, when the car is told to drive.</summary>
    private sealed class OffProbe : Behaviour
    {
        public Action? onOff;

        protected internal override void OnDisable() => onOff?.Invoke();
    }

    [Fact]
    public void Traffic_starts_before_the_taxi_and_every_vehicle_arrives_on_the_same_frame()
    {
        // the cars' roads are twice the taxi's, in the same time
        using var f = Start(l =>
        {
            l.Node("FarE", 12f, 0f);
            l.Road("E", "FarE");
            l.Node("FarW", -12f, 0f);
            l.Road("W", "FarW");
            l.Car("east", "FarE", "E", "C");
            l.Car("west", "FarW", "W", "C");
            l.Traffic();
        });
        var taxi = f.Taxi!;
        // a car's marker goes out as the car is told to drive: whether the taxi had set off by then
        var taxiOff = new List<bool>();
        foreach (var marker in f.Map!.GetComponentsInChildren<NextMarker>())
            marker.gameObject.AddComponent<OffProbe>().onOff = () => taxiOff.Add(taxi.Follower.currentSegment is not null);
        var arrivals = new List<int>();
        int frame = 0;
        foreach (var car in f.Map.GetComponentsInChildren<PathFollowerEqualTime>())
            car.OnSegmentCompleted += (_, _) => arrivals.Add(frame);

        taxi.OnSwipe(new Vector2(0f, 100f));
        Assert.Equal([false, false], taxiOff);
        Assert.NotNull(taxi.Follower.currentSegment);
        while (!taxi.CanMove)
        {
            Assert.True(++frame < 200, "the taxi never arrived");
            f.Step();
        }
        f.Steps(5);
        Assert.Equal([frame, frame], arrivals);
        Assert.Equal(["E", "W"], f.Map.GetComponentsInChildren<NPCVehicleController>().Select(c => c.currentNode!.Id()).Order());
    }

    [Fact]
    public void AdvanceAll_twice_in_a_frame_moves_only_waiting_cars_and_a_zero_step_none()
    {
        using var f = Start(l =>
        {
            l.Car("a", "N", "C");
            l.Traffic();
        });
        var car = f.Map!.GetComponentInChildren<NPCVehicleController>()!;
        var manager = NPCVehicleManager.Instance!;
        manager.AdvanceAll(0f);
        Assert.False(car.GetComponent<PathFollowerEqualTime>()!.isMoving);
        manager.AdvanceAll(1f);
        // The second call meets a car that is already on its way and must leave it alone, neither
        // restarting it nor queuing another road.
        manager.AdvanceAll(1f);
        f.Steps(60);
        Assert.Equal("C", car.currentNode!.Id()); // one road, not two
    }

    [Fact]
    public void A_destroyed_manager_is_not_used()
    {
        using var f = Start(l => l.Traffic());
        var old = NPCVehicleManager.Instance;
        Korvane.Engine.EngineObject.DestroyImmediate(old);
        // Destroying the manager does not clear the static reference, so comparing it with null is
        // not enough to tell that it is gone. The taxi must still be able to drive with this dead
        // instance in place.
        Assert.Same(old, NPCVehicleManager.Instance);
        f.Taxi!.OnSwipe(new Vector2(100f, 0f));
        Drive(f);
        Assert.Equal("E", f.Taxi.currentNode!.Id());
    }

    [Theory]
    [InlineData(0, true)]      // before any step: snaps back
    [InlineData(29, false)]    // half way: drives back
    public void A_turn_back_snaps_at_the_start_and_drives_back_at_the_same_speed_half_way(int fixedSteps, bool snaps)
    {
        using var f = Start();
        var taxi = f.Taxi!;
        taxi.OnSwipe(new Vector2(100f, 0f));
        // With 0 steps the taxi has not left the crossing, so the return is immediate and CanMove
        // is true at once. With 29 it is about 2 along a road of 4 and has to drive back.
        f.Steps(fixedSteps);
        float away = taxi.transform.position.X;
        taxi.ReturnToCurrentNode();
        Assert.Equal(snaps, taxi.CanMove);
        int frames = snaps ? 0 : Drive(f);
        Assert.Equal(0f, taxi.transform.position.X, 4);
        Assert.Equal("C", taxi.currentNode!.Id());
        // Frames times 0.02 s times speed is the distance driven back. The tolerance of 0.08 is a
        // little more than the taxi covers in one frame, about 0.07.
        if (!snaps) Assert.InRange(frames * 0.02f * taxi.speed, away - 0.08f, away + 0.08f);
    }

    [Fact]
    public void Head_on_with_an_empty_taxi_costs_nothing()
    {
        using var f = Start(l =>
        {
            // The car drives from N to C while the taxi drives from C to N, so the two meet on the
            // same road.
            l.Car("car", "N", "C");
            l.Traffic();
        });
        f.Taxi!.OnSwipe(new Vector2(0f, 100f));
        Drive(f);
        Assert.Equal(3, f.Taxi.health);
        Assert.True(f.InState(States.Playing));
    }

    /// <summary>Taxi on W, a car on E: both drive to C and meet there.</summary>
    private static GameFixture CrashLevel(int passengers) => Start(l =>
    {
        // The stop lies far from the roads, so riders stay aboard until a crash throws them out.
        // The passengers stand on the road from W to NW at heights 1.6, 2.4 and 3.2.
        var stop = l.Stop("stop", 40f, 40f);
        l.Node("NW", -4f, 4f);
        l.Road("W", "NW");
        for (int i = 0; i < passengers; i++) l.Client("p" + i, -4f, 1.6f + i * 0.8f, stop); // out of reach of W
        l.Car("car", "E", "C");
        l.Traffic();
    }, taxiAt: "W");

    [Fact]
    public void A_crash_at_the_same_crossing_sends_the_taxi_back_and_throws_out_the_last_passenger_for_good()
    {
        using var f = CrashLevel(3);
        var taxi = f.Taxi!;
        // pick the three up on the road to NW, and come back
        taxi.OnSwipe(new Vector2(0f, 100f));
        Drive(f);
        f.Steps(60);
        Assert.Equal(3, taxi.currentClients.Count);
        Assert.Equal(3, taxi.health);
        // Copied before the crash, because the taxi's own list loses its last entry; the copy
        // tells who was thrown out and that the other two kept their order.
        var order = taxi.currentClients.ToList();
        // The car moves one road with each move of the taxi: E to C on the way to NW, back to E on
        // this one. That puts it in place for the meeting at C.
        taxi.OnSwipe(new Vector2(0f, -100f));
        Drive(f);
        f.Steps(30);
        Assert.Equal(3, f.Game.menuGame.clientID);

        taxi.OnSwipe(new Vector2(100f, 0f)); // the car drives E -> C at the same time
        Drive(f);
        // Drive returned because the taxi was back at its starting node, not because it reached C:
        // a crash undoes the move as well as costing one health point and one rider.
        Assert.Equal("W", taxi.currentNode!.Id());
        Assert.Equal(2, taxi.health);
        Assert.Equal(order.Take(2), taxi.currentClients);
        Assert.Equal(2, f.Game.menuGame.clientID);
        var thrown = order[2];
        // Searches the map anew on each call, so an effect that has been removed gives null rather
        // than a stale reference.
        Transform? Effect(string name) => f.Map!.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.gameObject.name == name);
        Assert.NotNull(Effect("Dust"));
        // The checks follow the order of events: the rider disappears and leaves a cloud within
        // the first 100 frames, and both effects are gone after 150 more.
        f.Steps(100);
        Assert.False(thrown.gameObject.activeSelf);
        Assert.NotNull(Effect("Cloud")); // where it vanished
        f.Steps(150);
        Assert.Null(Effect("Dust"));
        Assert.Null(Effect("Cloud"));
        Assert.Equal(2, f.Game.menuGame.clientID);

        // it never boards again, even when the taxi drives over where it vanished
        taxi.OnSwipe(new Vector2(0f, 100f));
        Drive(f);
        taxi.OnSwipe(new Vector2(0f, -100f));
        Drive(f);
        Assert.DoesNotContain(thrown, taxi.currentClients);
        Assert.False(thrown.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("NW")] // car b comes down from NW to wait on W
    [InlineData("C")]  // car b drives C to W, head-on into the taxi, before car a blocks C
    public void A_taxi_sent_back_to_a_car_at_the_crossing_it_left_rests_there_after_one_hit_and_leaves_it_freely(string carBFrom)
    {
        // taxi on W with three riders to be; in the first step car a parks on C and car b on W for
        // good, so the road W-C then has a standing car at each end
        using var f = Start(l =>
        {
            var stop = l.Stop("stop", 40f, 40f);
            l.Node("NW", -4f, 4f);
            l.Road("W", "NW");
            for (int i = 0; i < 3; i++) l.Client("p" + i, -3.4f + i * 0.4f, -0.45f, stop);
            l.Car("a", "N", "C").loop = false;
            l.Car("b", carBFrom, "W").loop = false;
            l.Traffic();
        }, taxiAt: "W");
        var taxi = f.Taxi!;
        var seen = new List<(string node, int health, int hits)>();
        foreach (var (swipe, rest) in new[] { (new Vector2(100f, 0f), 60), (new Vector2(100f, 0f), 60), (new Vector2(0f, 100f), 0) })
        {
            taxi.OnSwipe(swipe);
            Assert.False(taxi.CanMove, "the swipe was taken");
            Drive(f);
            f.Steps(rest); // resting against car b on W
            seen.Add((taxi.currentNode!.Id(), taxi.health, taxi.hits));
        }
        // to C and back for one hit, bumping car b on the way back for nothing; again, as a swipe
        // has its own hit; then off car b, touching it since the taxi came to rest, with no hit
        Assert.Equal([("W", 2, 1), ("W", 1, 2), ("NW", 1, 2)], seen);
        Assert.True(f.InState(States.Playing));
    }

    /// <summary>Three passengers beside the road ahead of the taxi, bound for a far stop.</summary>
    private static GameFixture ThreeWaitingAhead(int? health = null) => Start(l =>
    {
        // Null keeps the health that the level data starts with; only a given number overrides it.
        if (health is int h) l.data.taxi.health = h;
        var stop = l.Stop("stop", 40f, 40f);
        // The three stand on the road from C to E at x = 1, 1.3 and 1.6, so a single drive passes
        // them all.
        for (int i = 0; i < 3; i++) l.Client("p" + i, 0.3f * i + 1f, 0f, stop);
    });

    /// <summary>Drives past the three waiting passengers and lets them all board.</summary>
    private static void PickUpThree(GameFixture f)
    {
        f.Taxi!.OnSwipe(new Vector2(100f, 0f));
        Drive(f);
        // Boarding continues after the taxi has arrived, so the passengers count as aboard only
        // after these extra frames.
        f.Steps(60);
    }

    [Fact]
    public void Three_hits_with_passengers_aboard_lose_the_level()
    {
        using var f = ThreeWaitingAhead();
        var taxi = f.Taxi!;
        PickUpThree(f);
        Assert.Equal(3, taxi.currentClients.Count);
        taxi.TakeDamage();
        taxi.TakeDamage();
        // Two hits leave one health point and the level goes on; the third takes the last one and
        // loses it within the same call, before a frame is stepped.
        Assert.True(f.InState(States.Playing));
        taxi.TakeDamage();
        Assert.Equal(0, taxi.health);
        Assert.True(f.InState(States.Lose));
        f.Steps(60);
        Assert.All(f.Game.menuGame.stars, s => Assert.Equal(Vector3.Zero, s.localScale));
    }

    [Fact]
    public void A_hit_after_the_winning_delivery_costs_no_star()
    {
        using var f = ThreeWaitingAhead();
        var taxi = f.Taxi!;
        PickUpThree(f);
        // The win is forced while three riders are still aboard, so the hit that follows would
        // cost health and a rider if the level were still in play.
        f.Game.Win();
        Assert.True(f.InState(States.Win));

        taxi.TakeDamage();

        Assert.Equal(3, taxi.health);
        Assert.Equal(3, taxi.currentClients.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_hud_shows_one_star_per_health_point_the_level_gives_and_each_hit_takes_one(int health)
    {
        using var f = ThreeWaitingAhead(health);
        var taxi = f.Taxi!;
        var stars = f.Game.menuGame.stars;
        int Shown() => stars.Count(s => s.localScale == Vector3.One);
        Assert.Equal(health, taxi.health);
        Assert.Equal(health, Shown());
        PickUpThree(f);
        // There are as many hits as health points, so the last one loses the level. The three
        // riders cover the largest case, in which each hit throws one out. The 60 frames let a
        // star finish shrinking before the count.
        for (int hit = 1; hit <= health; hit++)
        {
            taxi.TakeDamage();
            f.Steps(60);
            Assert.Equal(taxi.health, stars.Count(s => s.localScale != Vector3.Zero));
        }
        Assert.True(f.InState(States.Lose));
    }

    [Fact]
    public void A_full_taxi_leaves_a_passenger_waiting_until_a_seat_frees()
    {
        using var f = Start(l =>
        {
            var stop = l.Stop("stop", 0f, 2f);
            l.Client("a", 1f, 0f, stop);
            l.Client("b", 2f, 0f, stop);
            // The late passenger waits on the road to W with a different, far stop, so delivering
            // the other two frees seats without finishing this trip.
            l.Client("late", -2f, 0f, l.Stop("far", 40f, 40f));
        });
        var taxi = f.Taxi!;
        // Two seats are filled by a and b on the first drive, so the taxi is full when it passes
        // the third passenger.
        taxi.maxClientAmount = 2;
        taxi.OnSwipe(new Vector2(100f, 0f));
        Drive(f);
        f.Steps(40);
        taxi.OnSwipe(new Vector2(-100f, 0f));
        Drive(f);
        taxi.OnSwipe(new Vector2(-100f, 0f)); // over "late": no seat
        Drive(f);
        var late = f.Map!.GetComponentsInChildren<ClientNPC>(true).First(c => PlayLevel.Id(c) == "late");
        Assert.DoesNotContain(late, taxi.currentClients);
        // The bubble stays on, which shows that the passenger is still waiting and was not half
        // picked up.
        Assert.True(late.bubble!.activeSelf);

        // deliver both at the stop on the road to N, both in one contact, in pickup order
        taxi.OnSwipe(new Vector2(100f, 0f));
        Drive(f);
        // A copy, because delivered riders leave the taxi's list while the loop below still has to
        // look at them.
        var riders = taxi.currentClients.ToList();
        var delivered = new List<string>();
        taxi.OnSwipe(new Vector2(0f, 100f));
        for (int i = 0; i < 120 && taxi.currentClients.Count > 0; i++)
        {
            f.Step();
            // A rider that has landed is destroyed, so the first frame on which it is no longer
            // alive marks its delivery; the Contains check records it once.
            foreach (var r in riders)
                if (!r.IsAlive() && !delivered.Contains(PlayLevel.Id(r))) delivered.Add(PlayLevel.Id(r));
        }
        Assert.Equal(["a", "b"], delivered);
        Assert.Equal(2, f.Map!.clientArrived);
        Drive(f);

        taxi.OnSwipe(new Vector2(0f, -100f));
        Drive(f);
        taxi.OnSwipe(new Vector2(-100f, 0f)); // a seat is free now
        Drive(f);
        f.Steps(30);
        Assert.Contains(late, taxi.currentClients);
    }

    [Fact]
    public void A_stop_stays_for_a_rider_who_boards_while_it_shrinks_after_a_delivery()
    {
        using var f = Start(l =>
        {
            var stop = l.Stop("stop", 40f, 40f);
            l.Client("a", 30f, 30f, stop);
            l.Client("b", 31f, 30f, stop);
        });
        var stop = f.Map!.GetComponentInChildren<NPCDestination>(true)!;
        var clients = f.Map.GetComponentsInChildren<ClientNPC>(true);
        // Taken before the first shrink begins, so both later comparisons are against the true
        // resting size.
        var rest = stop.transform.localScale;
        stop.Activate(clients[0], true);
        stop.Delivered(clients[0]);
        f.Steps(10);
        stop.Delivered(clients[0]); // a second arrival mid-shrink must not take the shrunk size as its own
        // Another rider needs the stop while it is shrinking, so the shrink has to be called off
        // and the full size restored rather than the stop being switched off at its end.
        stop.Activate(clients[1], true);
        f.Steps(60);
        Assert.True(stop.gameObject.activeSelf);
        Assert.Equal(rest, stop.transform.localScale);

        stop.Delivered(clients[1]);
        f.Steps(60);
        Assert.False(stop.gameObject.activeSelf);
        // Once hidden, the stop has its full size again, so the next activation does not begin
        // from a shrunken one.
        Assert.Equal(rest, stop.transform.localScale);
    }

    /// <summary>
    /// A rider aboard, the taxi driving at its stop: the frames from the swipe until the rider is set
    /// down and until it lands, or, with <paramref name="backAt"/>, the back button tapped so that its
    /// release lands on that frame.
    /// </summary>
    private static (int down, int landed, Map old, GameFixture f) DriveAtStop(int backAt = -1)
    {
        var f = Start(l =>
        {
            var stop = l.Stop("stop", 0f, 3f);
            l.Client("a", 1f, 0f, stop);
            l.Client("b", -40f, -40f, stop); // a second passenger, so one delivery does not win
        });
        var old = f.Map!;
        var rider = old.GetComponentsInChildren<ClientNPC>(true).First(c => PlayLevel.Id(c) == "a");
        Swipe(f, 200f, 0f);
        Drive(f);
        Swipe(f, -200f, 0f);
        Drive(f);
        f.Steps(40);
        Assert.Contains(rider, f.Taxi!.currentClients);
        // The back button's centre in the same coordinates the pointer feed uses, so the tap goes
        // through normal hit testing.
        var back = f.Game.menuGame.bBack.rectTransform.worldRect;
        var onBack = new Vector2(back.x + back.width / 2f, back.y + back.height / 2f);
        f.Taxi.OnSwipe(new Vector2(0f, 100f));
        int down = -1;
        for (int frame = 1; frame <= 200; frame++)
        {
            // The press comes one frame before the release, so backAt must be at least 2 for the
            // press to fall inside the loop.
            if (frame == backAt - 1) Input.Feed.PointerDown(3, onBack);
            if (frame == backAt) Input.Feed.PointerUp(3, onBack);
            f.Step();
            // With a tap planned there is nothing to measure: the run goes on for all 200 frames
            // and returns -1 for both frame numbers.
            if (backAt >= 0) continue;
            if (down < 0 && rider.isDelivering) down = frame;
            if (!rider.IsAlive()) return (down, frame, old, f);
        }
        return (down, -1, old, f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_map_replaced_as_its_taxi_reaches_a_stop_or_its_rider_lands_hands_nothing_to_the_new_map(bool atLanding)
    {
        // The dry run measures on which frames the rider is set down and lands. The second run
        // repeats the same level and the same inputs, so its tap can be timed to exactly one of
        // them.
        var (down, landed, _, dry) = DriveAtStop();
        dry.Dispose();
        // A minimum of 3 leaves room for the press on the frame before, and the landing must come
        // after the setting down for the two cases to differ.
        Assert.InRange(down, 3, 200);
        Assert.InRange(landed, down + 1, 200);

        var (_, _, old, f) = DriveAtStop(backAt: atLanding ? landed : down);
        using (f)
        {
            Assert.True(f.InState(States.Home));
            Assert.NotSame(old, f.Map);
            // Extra frames give leftovers of the old map time to act, so a delivery counted
            // against the new map would show in the checks below.
            f.Steps(60);
            Assert.False(old.IsAlive());
            Assert.Equal(0, f.Map!.clientArrived);
            Assert.Equal(2, f.Map.GetComponentsInChildren<ClientNPC>(true).Length);
            // Without traffic the target is the number of passengers, so the new map starts again
            // from none of two.
            Assert.Equal("0 / 2", f.Game.menuGame.tClientAmount.text);
        }
    }

    [Fact]
    public void A_rider_picked_up_just_past_the_stop_it_shares_is_delivered_on_the_way_back()
    {
        using var f = Start(l =>
        {
            var stop = l.Stop("stop", 0f, 2.5f);
            l.Client("a", 1f, 0f, stop);
            // Passenger b stands 0.5 beyond the shared stop, so driving north the taxi delivers a
            // first and picks up b after passing it. The delivery of b can then only happen on the
            // way back.
            l.Client("b", 0f, 3f, stop); // boards while the stop shrinks after delivering a
            // A third passenger out of reach keeps the target at three, so two deliveries do not
            // end the level.
            l.Client("c", -40f, -40f, stop);
        });
        var taxi = f.Taxi!;
        taxi.OnSwipe(new Vector2(100f, 0f));
        Drive(f);
        taxi.OnSwipe(new Vector2(-100f, 0f));
        Drive(f);
        f.Steps(30);
        taxi.OnSwipe(new Vector2(0f, 100f));
        Drive(f);
        f.Steps(30);
        Assert.Equal(1, f.Map!.clientArrived);
        Assert.Single(taxi.currentClients);
        taxi.OnSwipe(new Vector2(0f, -100f));
        Drive(f);
        f.Steps(60);
        Assert.Equal(2, f.Map.clientArrived);
        Assert.Empty(taxi.currentClients);
    }

    [Fact]
    public void Delivering_the_target_of_a_level_with_traffic_wins_with_stars_equal_to_health()
    {
        using var f = Start(l =>
        {
            var stop = l.Stop("stop", 0f, 3f);
            // Four stand on the road to E at x = 1, 1.8, 2.6 and 3.4; the fifth is out of reach
            // and only raises the total.
            for (int i = 0; i < 4; i++) l.Client("p" + i, 1f + i * 0.8f, 0f, stop);
            l.Client("spare", -40f, -40f, stop);
            l.Traffic(); // five passengers, two may be lost to traffic
        });
        var taxi = f.Taxi!;
        var hud = f.Game.menuGame;
        Assert.Equal("0 / 3", hud.tClientAmount.text);
        taxi.OnSwipe(new Vector2(100f, 0f));
        Drive(f);
        f.Steps(40);
        Assert.Equal(4, taxi.currentClients.Count);
        // The hit costs one rider and one health point: three riders remain, exactly the target of
        // 5 - 2, and two health points give two stars.
        taxi.TakeDamage();
        Assert.Equal(2, taxi.health);

        taxi.OnSwipe(new Vector2(-100f, 0f));
        Drive(f);
        taxi.OnSwipe(new Vector2(0f, 100f));
        // Stops on the frame the state changes, so the counter is read as it stood at the moment
        // of the win.
        for (int i = 0; i < 200 && f.InState(States.Playing); i++) f.Step();
        Assert.True(f.InState(States.Win));
        Assert.Equal("3 / 3", hud.tClientAmount.text); // the count the win was reached with
        Assert.Equal(3, f.Map!.clientArrived);
        f.Steps(80);
        Assert.Equal([Vector3.One, Vector3.One, Vector3.Zero], f.Game.menuWin.stars.Select(s => s.localScale));
        f.Game.menuWin.bNext.Click();
        // The two stars are read from the saved total after the next button has been clicked.
        Assert.Equal(2, PlayerPrefs.GetInt("StarsTotal"));
    }

    [Fact]
    public void The_passenger_tutorial_opens_at_the_first_boarding_of_a_tutorial_map_once_per_install()
    {
        using var f = Start(l =>
        {
            l.data.tutorial = 1;
            var stop = l.Stop("stop", 40f, 40f);
            l.Client("a", 1f, 0f, stop);
            l.Client("b", -1f, 0f, stop);
        });
        var hud = f.Game.menuGame;
        // Closed first, so the panel found open later can only be the one for passengers.
        hud.ShowTuto(MenuGame.TUTO_MOVE, false); // the steering panel opened on entering play
        f.Taxi!.OnSwipe(new Vector2(100f, 0f));
        Drive(f);
        f.Steps(30);
        Assert.True(hud.tutos[MenuGame.TUTO_CLIENT].activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // The flag is already saved while the panel is open, not only when the player closes it.
        Assert.Equal(1, PlayerPrefs.GetInt("FirstTimeClient"));
        f.Steps(110);
        hud.buttonsTuto[MenuGame.TUTO_CLIENT].Click();
        Assert.Equal(1f, Time.timeScale);

        f.Taxi.OnSwipe(new Vector2(-100f, 0f));
        Drive(f);
        f.Taxi.OnSwipe(new Vector2(-100f, 0f));
        Drive(f);
        f.Steps(30);
        // A second passenger has boarded on the same tutorial map and the panel stayed shut, so
        // the saved flag holds within a session too.
        Assert.Equal(2, f.Taxi.currentClients.Count);
        Assert.False(hud.tutos[MenuGame.TUTO_CLIENT].activeSelf);
    }
}
