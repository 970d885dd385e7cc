using System.Diagnostics;
using System.Globalization;
using Korvane;
using Korvane.Engine;

// Proves every shipped level winnable with three stars through the real game rules, makes every
// move from every state the level can reach to prove each swipe comes to rest one star down at
// most, and lints them.
// Exit code: 0 all levels fine, 1 a level cannot be won with three stars or has such a move, 2 bad arguments.

var only = new List<int>();
bool verbose = false;
foreach (var arg in args)
{
    if (arg is "-v" or "--verbose") verbose = true;
    else if (int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1) only.Add(level - 1);
    else
    {
        Console.Error.WriteLine("usage: LevelCheck [-v] [level ...]   (levels count from 1)");
        return 2;
    }
}

var inv = CultureInfo.InvariantCulture;
var clock = Stopwatch.StartNew();
Resources.AddDefaultRoots();
LevelLoader.Register();
PlayPieces.Register();
int failures = 0, lintCount = 0, faulty = 0;
long states = 0, surveyed = 0;
double surveyMs = 0;
var lines = new List<string>();
using (var lab = new LevelLab())
{
    int count = LevelLab.MapCount();
    if (count < 1)
    {
        Console.Error.WriteLine("LevelCheck: no map count under Maps/");
        return 1;
    }
    Console.WriteLine($"{"level",-6}{"map",-7}{"won",-5}{"stars",-6}{"moves",-6}{"states",-8}{"ms",-8}solution");
    var indices = only.Count > 0 ? only : Enumerable.Range(0, count).ToList();
    foreach (int i in indices)
    {
        ITemplate? template;
        using (var log = Korvane.Engine.Debug.Capture())
        {
            template = LevelLab.LoadMap(i);
            if (template is null) foreach (var e in log.Messages(LogLevel.Error)) Console.WriteLine("      " + e.Trim());
        }
        if (template is null)
        {
            Console.WriteLine($"{i + 1,-6}{"Map" + i.ToString(inv),-7}the level file does not load");
            failures++;
            continue;
        }
        var s = lab.solver.Solve(template);
        if (!s.winnable || s.stars < 3)
        {
            // how well it can be done at all, for the report
            var any = lab.solver.Solve(template, threeStarsOnly: false);
            if (any.winnable) s = any;
        }
        var survey = lab.solver.Explore(template);
        var lints = LevelLint.Check(lab.solver.Begin(template), s);
        if (s.replayFault is not null) lints.Add("the found moves played again from the start: " + s.replayFault);
        bool ok = s.winnable && s.stars >= 3 && s.replayFault is null;
        if (!ok) failures++;
        states += s.states;
        lintCount += lints.Count;
        string won = s.winnable ? "yes" : s.capped ? "?" : "no";
        Console.WriteLine($"{i + 1,-6}{"Map" + i.ToString(inv),-7}{won,-5}{(s.winnable ? s.stars.ToString(inv) : "-"),-6}{s.moves.Count,-6}{s.states,-8}{s.milliseconds.ToString("0", inv),-8}{s.MovesText}");
        foreach (var l in lints) Console.WriteLine($"      lint: {l}");
        foreach (var fault in survey.faults) Console.WriteLine($"      fault: {fault.Text}");
        if (survey.capped) Console.WriteLine($"      fault: the survey of every move stopped at {survey.states} states, before it could look at them all");
        if (survey.faults.Count > 0 || survey.capped) faulty++;
        surveyed += survey.states;
        surveyMs += survey.milliseconds;
        if (verbose) Console.WriteLine($"      every move from {survey.states} states in {survey.milliseconds.ToString("0", inv)} ms; restores that missed their state: {lab.solver.restoreMisses}");
    }
}
Console.WriteLine($"{(failures == 0 ? "all levels can be won with three stars" : failures.ToString(inv) + " level(s) cannot be won with three stars")}; {lintCount} lint(s); {states} states in {clock.Elapsed.TotalSeconds.ToString("0.0", inv)} s");
Console.WriteLine($"{(faulty == 0 ? "every move comes to rest, one star down at most" : faulty.ToString(inv) + " level(s) with a move that never comes to rest or costs more than one star")}; {surveyed} states surveyed in {(surveyMs / 1000).ToString("0.0", inv)} s");
return failures == 0 && faulty == 0 ? 0 : 1;
