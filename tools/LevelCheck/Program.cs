using System.Diagnostics;
using System.Globalization;
using Korvane;
using Korvane.Engine;

// Proves every shipped level winnable with three stars through the real game rules, makes every
// move from every state the level can reach to prove each swipe comes to rest one star down at
// most, and lints them; or the levels and level files named on the command line.
// Exit code: 0 all levels fine, 1 a level cannot be won with three stars, has such a move or has a
// lint error, 2 bad arguments or a level file that does not load.

var only = new List<int>();
var files = new List<LevelTemplate>();
bool verbose = false;
foreach (var arg in args)
{
    if (arg is "-v" or "--verbose") verbose = true;
    else if (int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1) only.Add(level - 1);
    else if (!arg.StartsWith('-') && !int.TryParse(arg, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
    {
        // anything else is a level file, from anywhere
        var file = LevelLoader.ReadFile(arg, out string? error);
        if (file is null)
        {
            Console.Error.WriteLine("LevelCheck: " + error);
            return 2;
        }
        files.Add(file);
    }
    else
    {
        Console.Error.WriteLine("usage: LevelCheck [-v] [level ... | file.json ...]   (levels count from 1)");
        return 2;
    }
}

var inv = CultureInfo.InvariantCulture;
var clock = Stopwatch.StartNew();
Resources.AddDefaultRoots();
LevelLoader.Register();
int failures = 0, lintCount = 0, lintErrors = 0, faulty = 0;
long states = 0, surveyed = 0;
double surveyMs = 0;
var lines = new List<string>();
using (var lab = new LevelLab())
{
    int count = LevelLab.MapCount();
    if (count < 1 && files.Count == 0)
    {
        Console.Error.WriteLine("LevelCheck: no map count under Maps/");
        return 1;
    }
    Console.WriteLine($"{"level",-6}{"map",-7}{"won",-5}{"stars",-6}{"moves",-6}{"states",-8}{"ms",-8}solution");
    var indices = only.Count > 0 || files.Count > 0 ? only : Enumerable.Range(0, count).ToList();
    indices.AddRange(Enumerable.Range(0, files.Count).Select(k => -1 - k)); // the files, after the levels
    foreach (int i in indices)
    {
        ITemplate? template;
        string levelColumn = i >= 0 ? (i + 1).ToString(inv) : "-";
        string mapColumn = i >= 0 ? "Map" + i.ToString(inv) : files[-1 - i].name + " ";
        using (var log = Korvane.Engine.Debug.Capture())
        {
            template = i >= 0 ? LevelLab.LoadMap(i) : files[-1 - i];
            if (template is null) foreach (var e in log.Messages(LogLevel.Error)) Console.WriteLine("      " + e.Trim());
        }
        if (template is null)
        {
            Console.WriteLine($"{levelColumn,-6}{mapColumn,-7}the level file does not load");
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
        lintErrors += lints.Count(LevelLint.IsError);
        string won = s.winnable ? "yes" : s.capped ? "?" : "no";
        Console.WriteLine($"{levelColumn,-6}{mapColumn,-7}{won,-5}{(s.winnable ? s.stars.ToString(inv) : "-"),-6}{s.moves.Count,-6}{s.states,-8}{s.milliseconds.ToString("0", inv),-8}{s.MovesText}");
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
if (lintErrors > 0) Console.WriteLine($"{lintErrors.ToString(inv)} lint error(s): the check fails on them");
return failures == 0 && faulty == 0 && lintErrors == 0 ? 0 : 1;
