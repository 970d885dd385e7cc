using System.Diagnostics;
using System.Globalization;
using Korvane;
using Korvane.Engine;

// How long a hint takes from the resting states of every shipped level: the states the level
// checker's three-star search looks at, from the start and after wrong moves alike. Each hint is
// asked in the lab's scratch game, as the in-play hint asks it: cold, from nothing, or with --warm
// after a first hint from the level's start (asked as the level begins), each hint going on from
// what the hints before it in the level found.
// With --prepare, every state the level's start leads to is played ahead of the hints (with
// --prepare-stars S, those that keep S stars or more).
// usage: HintTime [--every N] [--warm] [--prepare | --prepare-stars S] [--rebuild] [level ...]   (levels count from 1; --every 1 asks from every state)

var inv = CultureInfo.InvariantCulture;
int every = 0, prepareStars = 0;
bool rebuild = false, warm = false, prepare = false;
var only = new List<int>();
for (int a = 0; a < args.Length; a++)
{
    if (args[a] == "--every" && a + 1 < args.Length) every = int.Parse(args[++a], inv);
    else if (args[a] == "--rebuild") rebuild = true;
    else if (args[a] == "--warm") warm = true;
    else if (args[a] == "--prepare") prepare = true;
    else if (args[a] == "--prepare-stars" && a + 1 < args.Length)
    {
        prepare = true;
        prepareStars = int.Parse(args[++a], inv);
    }
    else only.Add(int.Parse(args[a], inv) - 1);
}

Resources.AddDefaultRoots();
LevelLoader.Register();
using var lab = new LevelLab();
lab.solver.inPlace = !rebuild;
int count = LevelLab.MapCount();
var levels = only.Count > 0 ? only : Enumerable.Range(0, count).ToList();
var all = new List<double>();
Console.WriteLine($"{"level",-6}{"states",-8}{"asked",-7}{"p50 ms",-9}{"p99 ms",-9}{"max ms",-9}{"max states",-11}{"misses",-7}asked again, max ms");
foreach (int i in levels)
{
    var template = LevelLab.LoadMap(i)!;
    var s = lab.solver.Solve(template);
    var positions = lab.solver.visited.Where(p => p.atRest).ToList();
    int step = every > 0 ? every : Math.Max(1, positions.Count / 40);
    var times = new List<double>();
    lab.solver.Forget();
    if (warm) lab.solver.Hint(template, positions[0]);
    if (prepare)
    {
        int frames0 = Frames(), inPlace0 = lab.solver.restoresInPlace, rebuilt0 = lab.solver.restoresRebuilt;
        var clock = Stopwatch.StartNew();
        var (found, complete) = lab.solver.Prepare(template, prepareStars);
        Console.WriteLine($"      prepared {found} states{(complete ? "" : " (capped)")} in {clock.Elapsed.TotalMilliseconds.ToString("0", inv)} ms:"
            + $" {Frames() - frames0} frames, {lab.solver.restoresInPlace - inPlace0} states set up in place, {lab.solver.restoresRebuilt - rebuilt0} in the level built anew");
    }
    int maxStates = 0, misses = 0;
    double again = 0;
    for (int k = 0; k < positions.Count; k += step)
    {
        if (!warm && !prepare) lab.solver.Forget();
        var clock = Stopwatch.StartNew();
        var hint = lab.solver.Hint(template, positions[k]);
        times.Add(clock.Elapsed.TotalMilliseconds);
        // the press where the hint was asked ahead
        clock.Restart();
        lab.solver.Hint(template, positions[k]);
        again = Math.Max(again, clock.Elapsed.TotalMilliseconds);
        maxStates = Math.Max(maxStates, hint.states);
        misses += lab.solver.restoreMisses;
        if (!hint.winLeft && !hint.capped) Console.WriteLine($"      no win left from {positions[k].key}");
    }
    times.Sort();
    all.AddRange(times);
    Console.WriteLine($"{i + 1,-6}{s.states,-8}{times.Count,-7}{Pct(times, 0.5),-9}{Pct(times, 0.99),-9}{Pct(times, 1),-9}{maxStates,-11}{misses,-7}{again.ToString("0.00", inv)}");
}
all.Sort();
Console.WriteLine($"all   {"",-8}{all.Count,-7}{Pct(all, 0.5),-9}{Pct(all, 0.99),-9}{Pct(all, 1),-9}");

int Frames()
{
    using (lab.world.Enter()) return Time.frameCount;
}

string Pct(List<double> t, double q) => t.Count == 0 ? "-" : t[Math.Min(t.Count - 1, (int)Math.Ceiling(q * t.Count) - 1)].ToString("0.0", inv);
