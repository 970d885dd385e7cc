using System.Diagnostics;
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Vostrel;

namespace Korvane.Tests.Play;

/// <summary>The hint button in play, over the real solver on its own world and thread, and the kit's rewarded ads.</summary>
public sealed class HintTests
{
    /// <summary>
    /// A level in play with its hints, started as the host starts it; quitting it at the end lets
    /// the search's scratch game go.
    /// </summary>
    private sealed class HintGame : IDisposable
    {
        public readonly GameFixture f;
        public Hints hints => f.Game.menuGame.hints!;
        public TaxiController taxi => f.Taxi!;
        public ScriptedAdMediation ads => f.Kit.Ads;

        public HintGame(Action<PlayLevel> build, Func<IHintSource>? source = null)
        {
            f = PlayTests.Start(build, beforeStart: () =>
            {
                if (source is not null) HintRegistry.current.source = source;
            });
            f.Game.SetFirstTimeClient(true);
            Settle();
        }

        /// <summary>Steps until the town rests and the hint knows the position.</summary>
        public void Settle()
        {
            for (int i = 0; i < 1000 && hints.restKey is null; i++) f.Step();
            Assert.NotNull(hints.restKey);
        }

        /// <summary>Presses the button and steps until the search has answered.</summary>
        public void Press()
        {
            hints.bHint.Click();
            var clock = Stopwatch.StartNew();
            while (hints.waiting)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new Xunit.Sdk.XunitException("the search never answered");
                Thread.Sleep(1);
                f.Step();
            }
        }

        public void Move(float dx, float dy)
        {
            PlayTests.Swipe(f, dx * 200f, dy * 200f);
            Settle();
        }

        public string? Road => hints.arrow?.road is { } road ? PlayLevel.Id(road) : null;

        public void Dispose()
        {
            f.Kit.World.Quit();
            f.Dispose();
        }
    }

    /// <summary>
    /// The crossing C with roads to N, E, S and W; a passenger beside the road to E wants the stop
    /// beside the road to W, so the win is E, back to C, W.
    /// </summary>
    private static void Errand(PlayLevel l)
    {
        var stop = l.Stop("stop", -2f, 0.75f);
        l.Client("p", 2f, 0.5f, stop);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hint_points_along_the_next_road_of_the_win_and_goes_once_the_move_is_made_or_after_a_while(bool move)
    {
        using var g = new HintGame(Errand);
        g.Press();
        var arrow = g.hints.arrow!;
        Assert.Equal("C-E", g.Road);
        Assert.Equal("C", arrow.from!.Id());
        Assert.True(Vector2.Dot(arrow.direction, Vector2.UnitX) > 0.99f, $"points {arrow.direction}");
        Assert.InRange(arrow.transform.position.X, 0.8f, 2.2f); // on the road, past the taxi's nose
        Assert.Equal(0f, arrow.transform.position.Y, 2);

        if (move)
        {
            PlayTests.Swipe(g.f, 200f, 0f);
            Assert.Null(g.hints.arrow);
            g.Settle();
            Assert.Equal("E", g.taxi.currentNode!.Id());
            Assert.Null(g.hints.arrow);
        }
        else
        {
            g.f.Steps((int)(g.hints.arrowSeconds / 0.02f) - 5);
            Assert.NotNull(g.hints.arrow);
            g.f.Steps(10);
            Assert.Null(g.hints.arrow);
            Assert.Equal("C", g.taxi.currentNode!.Id()); // nothing moved meanwhile
        }
    }

    public enum AdEnd { Watched, ClosedEarly, DisplayFails, NoneLoaded }

    [Theory]
    [InlineData(AdEnd.Watched, null)]
    [InlineData(AdEnd.ClosedEarly, Hints.CLOSED_EARLY)]
    [InlineData(AdEnd.DisplayFails, Hints.AD_FAILED)]
    [InlineData(AdEnd.NoneLoaded, Hints.AD_FAILED)]
    public void The_first_hint_of_a_level_is_free_and_a_later_one_is_given_only_for_a_rewarded_ad_watched_to_the_end(AdEnd end, string? message)
    {
        using var g = new HintGame(Errand);
        g.ads.autoFill = end != AdEnd.NoneLoaded;
        g.ads.CompleteInit();
        Assert.False(g.hints.iAdBadge.activeSelf);
        g.Press();
        Assert.Equal("C-E", g.Road);
        Assert.True(g.hints.iAdBadge.activeSelf); // the next one asks for an ad
        g.Press(); // the same position's hint again costs nothing
        Assert.False(g.hints.gate.activeSelf);
        Assert.Equal(1, g.hints.Used());

        g.Move(1f, 0f);
        g.Press();
        Assert.True(g.hints.gate.activeSelf);
        Assert.Null(g.hints.arrow);
        Assert.Equal(0f, Time.timeScale); // the game waits behind the gate

        g.ads.failNextShow = end == AdEnd.DisplayFails;
        g.hints.bWatch.Click();
        Assert.False(g.hints.gate.activeSelf);
        if (end is AdEnd.Watched or AdEnd.ClosedEarly)
        {
            Assert.Equal("android-rewarded", g.ads.showing);
            if (end == AdEnd.Watched) g.ads.GrantReward();
            g.ads.Close();
        }
        g.f.Step();

        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(message, g.hints.shownMessage);
        Assert.Equal(end == AdEnd.Watched ? "C-E" : null, g.Road);
        // from E the same road leads back
        if (end == AdEnd.Watched) Assert.True(Vector2.Dot(g.hints.arrow!.direction, -Vector2.UnitX) > 0.99f);
        Assert.Equal(end == AdEnd.Watched ? 2 : 1, g.hints.Used());
        Assert.Equal(end == AdEnd.Watched ? 2 : 1, PlayerPrefs.GetInt(Hints.HINTS_USED + "1"));
    }

    [Fact]
    public void The_back_key_closes_the_ad_gate_and_gives_the_game_its_time_back()
    {
        using var g = new HintGame(Errand);
        g.Press();
        g.Move(1f, 0f);
        g.Press();
        Assert.True(g.hints.gate.activeSelf);
        Input.Feed.KeyDown(KeyCode.Escape);
        g.f.Step();
        Input.Feed.KeyUp(KeyCode.Escape);
        Assert.False(g.hints.gate.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(g.f.InState(States.Playing)); // the back button was not pressed as well
    }

    [Fact]
    public void With_no_win_left_the_hint_says_so_and_its_retry_plays_the_level_again()
    {
        // every passenger must be delivered, and a car parked on N throws out whoever rides into it
        using var g = new HintGame(l =>
        {
            Errand(l);
            l.Car("parked", "N", "C").loop = false;
        });
        g.Move(1f, 0f);
        g.Move(-1f, 0f);
        Assert.Single(g.taxi.currentClients);
        g.Move(0f, 1f);
        Assert.Equal(2, g.taxi.health);
        Assert.Empty(g.taxi.currentClients);
        Assert.True(g.f.InState(States.Playing));

        g.Press();
        Assert.True(g.hints.noWin.activeSelf);
        Assert.Null(g.hints.arrow);
        Assert.Equal(0, g.hints.Used()); // saying so is no hint

        var before = g.f.Map;
        g.hints.bRetry.Click();
        g.f.Steps(3);
        Assert.True(g.f.InState(States.Playing));
        Assert.NotSame(before, g.f.Map);
        Assert.False(g.hints.noWin.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal((3, "C"), (g.taxi.health, g.taxi.currentNode!.Id()));
        g.Settle();
        g.Press();
        Assert.Equal("C-E", g.Road);
    }
}
