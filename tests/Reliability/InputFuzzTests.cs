using System.Globalization;
using Xunit.Abstractions;

namespace Korvane.Tests.Reliability;

/// <summary>
/// Seeded random input on every screen and panel, checked after every event. A failure names its
/// seed and event; KORVANE_FUZZ_SEED (and KORVANE_FUZZ_EVENTS) replays that one seed alone, or
/// plays a range of seeds ("11-500") for a longer hunt.
/// </summary>
public class InputFuzzTests(ITestOutputHelper output)
{
    private const int Seeds = 10;
    private const int EventsPerSeed = 1000;

    /// <summary>What ten seeds together must reach, or the fuzz has stopped testing something.</summary>
    private static readonly string[] Screens =
        ["Home", "Playing", "Win", "Lose", "tutorial 0", "tutorial 1", "settings", "language list",
         "testers' password", "testers' window", "testers' value editor", "ad", "ad status", "tester's time scale", "level list"];

    [Fact]
    public void Random_input_on_every_screen_keeps_the_game_whole()
    {
        var seeds = Enumerable.Range(1, Seeds).ToList();
        int events = EventsPerSeed;
        // a seed to replay ("17"), or a range of them for a longer hunt ("11-500")
        var asked = (Environment.GetEnvironmentVariable(Monkey.SeedVariable) ?? "").Split('-');
        bool replay = asked.Length is 1 or 2 && asked.All(a => int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
        if (replay)
        {
            int from = int.Parse(asked[0], CultureInfo.InvariantCulture), to = int.Parse(asked[^1], CultureInfo.InvariantCulture);
            seeds = Enumerable.Range(from, Math.Max(1, to - from + 1)).ToList();
            if (int.TryParse(Environment.GetEnvironmentVariable(Monkey.EventsVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) events = n;
        }
        var seen = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int frames = 0;
        float longest = 0f;
        foreach (int seed in seeds)
        {
            using var monkey = new Monkey(seed);
            monkey.Play(events);
            frames += monkey.frames;
            longest = MathF.Max(longest, monkey.longestFrameMs);
            foreach (var (what, n) in monkey.seen) seen[what] = seen.GetValueOrDefault(what) + n;
        }
        output.WriteLine($"{seeds.Count * events} events over {frames} frames, longest frame {longest:0.0} ms");
        foreach (var (what, n) in seen) output.WriteLine($"  {what}: {n}");
        if (!replay) Assert.All(Screens, s => Assert.True(seen.ContainsKey(s), $"no seed reached {s}"));
    }
}
