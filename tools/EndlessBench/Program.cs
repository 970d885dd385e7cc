// Makes and proves endless towns one after another and prints what each cost, per step of
// difficulty. Run it on one core to read the figures as a phone's single thread would see them:
//
//     dotnet build tools/EndlessBench -c Release && taskset -c 0 dotnet tools/EndlessBench/bin/Release/net10.0/EndlessBench.dll [FIRST] [LAST] [--repeat R] [--why] [--write DIR]
//
// With --repeat, each town is made R times over and its fastest time is the one counted: on a
// machine shared with other work the slower runs measure the others.
using System.Diagnostics;
using System.Globalization;
using Korvane;
using Korvane.Engine;

var inv = CultureInfo.InvariantCulture;
var numbers = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || args[i - 1] is not ("--repeat" or "--write"))).Select(a => int.Parse(a, inv)).ToList();
bool why = args.Contains("--why");
int w = Array.IndexOf(args, "--write");
int r = Array.IndexOf(args, "--repeat");
int repeat = r >= 0 && r + 1 < args.Length ? int.Parse(args[r + 1], inv) : 1;
string? dir = w >= 0 && w + 1 < args.Length ? args[w + 1] : null;
int first = numbers.Count > 0 ? numbers[0] : 1, last = numbers.Count > 1 ? numbers[1] : 21;

var start = Stopwatch.StartNew();
using var forge = new TownForge();
double labMs = start.Elapsed.TotalMilliseconds;
Console.WriteLine($"scratch game started in {labMs.ToString("0", inv)} ms");
Console.WriteLine($"{"town",-6}{"tier",-5}{"roads",-6}{"cars",-5}{"fares",-6}{"seats",-6}{"cand",-5}{"moves",-6}{"states",-7}{"survey",-7}{"ms",-8}fingerprint");
var perTier = new SortedDictionary<int, List<double>>();
for (int n = first; n <= last; n++)
{
    if (why)
    {
        var plan = TownGenerator.PlanFor(n);
        for (int c = 0; c < TownForge.MaxCandidates; c++)
        {
            var clock = Stopwatch.StartNew();
            var (s, _) = forge.Check(n, TownGenerator.Generate(n, c), plan, out string? reason);
            Console.WriteLine($"  town {n} candidate {c}: {reason ?? "proven"} ({clock.Elapsed.TotalMilliseconds.ToString("0", inv)} ms)");
            if (s is not null) break;
        }
    }
    var t = forge.Prove(n);
    double best = t.milliseconds;
    for (int k = 1; k < repeat; k++) best = Math.Min(best, forge.Prove(n).milliseconds);
    var p = t.plan;
    (perTier.TryGetValue(p.tier, out var list) ? list : perTier[p.tier] = []).Add(best);
    Console.WriteLine($"{n,-6}{p.tier,-5}{p.roads,-6}{p.cars,-5}{p.passengers,-6}{p.seats,-6}{t.candidate,-5}{t.solution.moves.Count,-6}{t.solution.states,-7}{t.survey?.states ?? 0,-7}{best.ToString("0", inv),-8}{t.fingerprint}");
    if (dir is not null)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, TownGenerator.Name(n) + ".json"), t.level);
    }
}
Console.WriteLine();
Console.WriteLine($"{"tier",-6}{"towns",-7}{"mean ms",-9}{"worst ms",-9}");
foreach (var (tier, ms) in perTier)
    Console.WriteLine($"{tier,-6}{ms.Count,-7}{ms.Average().ToString("0", inv),-9}{ms.Max().ToString("0", inv),-9}");
