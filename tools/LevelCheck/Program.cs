/*
 * Turns the arguments into level indices and loaded templates, then takes each through one loop:
 * load, solve, trace with and without cars, measure, check rules and lints, print. The loop fills
 * shared counters and a list of reports. After it come the steps that need several levels at once:
 * set rules, table, JSON file and rewritten draw. The exit code is worked out last from the
 * counters, so a failing level does not stop the ones after it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Korvane;
using Korvane.Engine;

// Proves every shipped level winnable with three stars through the real game rules, makes every
// move from every state the level can reach to prove each swipe comes to rest one star down at
// most, measures what a designer needs from every resting state with all three stars, and holds
// the levels to the set's rules; or the levels and level files named on the command line.
// Exit code: 0 all levels fine, 1 a level cannot be won with three stars, breaks a rule or has a
// lint error, 2 bad arguments or a level file that does not load.

var only = new List<int>();
// Filled while the arguments are parsed, so a file that does not load ends the run with 2 before
// any level is checked.
var files = new List<LevelTemplate>();
bool verbose = false;
string? table = null;
bool writeDraw = false;
for (int a = 0; a < args.Length; a++)
{
    // The order of these tests matters. "3" becomes index 2; "0" and "+3" fail the level test but
    // still parse as signed numbers, so they reach the usage message instead of being opened as
    // files. A final "--table" with no value ends there too, because of its dash.
    string arg = args[a];
    if (arg is "-v" or "--verbose") verbose = true;
    else if (arg == "--write-draw") writeDraw = true;
    else if (arg == "--table" && a + 1 < args.Length) table = args[++a];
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
        Console.Error.WriteLine("usage: LevelCheck [-v] [--table FILE] [--write-draw] [level ... | file.json ...]   (levels count from 1)");
        return 2;
    }
}

var inv = CultureInfo.InvariantCulture;
var clock = Stopwatch.StartNew();
Resources.AddDefaultRoots();
LevelLoader.Register();
// failures and faulty count levels, while broken counts single rule breaks: a level breaking three
// rules adds three to broken.
int failures = 0, lintCount = 0, lintErrors = 0, broken = 0, faulty = 0;
long states = 0, measured = 0, surveyed = 0;
double traceMs = 0;
var reports = new List<LevelReport>();
MapCount? counts;
// The solver belongs to this lab and is disposed with it, so all solving and tracing stays inside
// the block; only reports and counters are used afterwards.
using (var lab = new LevelLab())
{
    var record = AResourcesManager.Load<TextAsset>(ResourcesManager.MAP_COUNT);
    counts = record is null ? null : MapCount.Parse(record.text, ResourcesManager.MAP_COUNT);
    // A missing record gives 0, which stops the run unless files were named, since those need no
    // count.
    int count = counts?.numberMaps ?? 0;
    if (count < 1 && files.Count == 0)
    {
        Console.Error.WriteLine("LevelCheck: no map count under Maps/");
        return 1;
    }
    Console.WriteLine($"{"level",-6}{"map",-7}{"won",-5}{"stars",-6}{"moves",-6}{"states",-8}{"ms",-8}solution");
    var indices = only.Count > 0 || files.Count > 0 ? only : Enumerable.Range(0, count).ToList();
    // File k is stored as -1 - k, and -1 - i turns it back: index -2 is files[1]. Every i >= 0
    // test below therefore separates levels from files. When arguments were given, indices is the
    // same list as only, so this also appends to only; the later whole-set tests look at
    // files.Count as well.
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
        // A level that fails here counts as a failure but leaves no report, so it is also absent
        // from the set check and the table.
        if (template is null)
        {
            Console.WriteLine($"{levelColumn,-6}{mapColumn,-7}the level file does not load");
            failures++;
            continue;
        }
        var s = lab.solver.Solve(template);
        // The replacement is taken only if it wins, and it does not rescue the level: a best win
        // of two stars prints "yes" and 2, then still fails the test for three stars below. The
        // lints and the states total then use this second result.
        if (!s.winnable || s.stars < 3)
        {
            // how well it can be done at all, for the report
            var any = lab.solver.Solve(template, threeStarsOnly: false);
            if (any.winnable) s = any;
        }
        var shape = lab.solver.Trace(template);
        // Null when the level has no cars, as there is no traffic to take away and a second trace
        // would tell nothing new.
        var free = shape.cars > 0 ? lab.solver.Trace(LevelShape.WithoutCars(template)) : null;
        var measures = LevelMeasures.Of(shape, free);
        var graph = shape.Graph();
        // The seed depends only on the index, so a run can be repeated: level 1 walks with 7,
        // level 4 with 10, each file with 7.
        string? disagreement = LevelShape.Agrees(lab.solver, template, graph, walks: 4, length: 30, seed: 7 + Math.Max(i, 0));
        // Two independent routes to the shortest win must give the same length. Wins below three
        // stars are not compared.
        if (disagreement is null && s.winnable && s.stars >= 3 && s.moves.Count != measures.win)
            disagreement = $"the search finds a shortest win of {s.moves.Count} moves, the traces one of {measures.win}";
        var run = lab.solver.Begin(template);
        var report = new LevelReport
        {
            level = i + 1,
            name = i >= 0 ? "level " + (i + 1).ToString(inv) : files[-1 - i].name,
            title = (template as LevelTemplate)?.level.name ?? "",
            design = (template as LevelTemplate)?.level.design,
            measures = measures,
            roads = LevelRules.Roads(run),
        };
        LevelRules.CheckLevel(report, shape, disagreement);
        report.broken.AddRange(LevelRules.StartApart(run));
        var lints = LevelLint.Check(run, s);
        // A replay fault shows up as a lint and also makes ok false, so it fails the level
        // whatever the lint's severity.
        if (s.replayFault is not null) lints.Add("the found moves played again from the start: " + s.replayFault);
        bool ok = s.winnable && s.stars >= 3 && s.replayFault is null;
        if (!ok) failures++;
        states += s.states;
        measured += measures.states;
        traceMs += shape.milliseconds + (free?.milliseconds ?? 0);
        surveyed += shape.places.Count;
        // Adds one per level however many "rests" breaks it has; the breaks themselves reach the
        // exit code through broken.
        if (report.broken.Exists(b => b.rule == "rests")) faulty++;
        lintCount += lints.Count;
        lintErrors += lints.Count(LevelLint.IsError);
        // "?" marks a capped search that found no win, which is not proof that none exists; it
        // still counts as a failure.
        string won = s.winnable ? "yes" : s.capped ? "?" : "no";
        Console.WriteLine($"{levelColumn,-6}{mapColumn,-7}{won,-5}{(s.winnable ? s.stars.ToString(inv) : "-"),-6}{s.moves.Count,-6}{s.states,-8}{s.milliseconds.ToString("0", inv),-8}{s.MovesText}");
        Console.WriteLine("      " + Describe(report));
        foreach (var l in lints) Console.WriteLine($"      lint: {l}");
        foreach (var b in report.broken) Console.WriteLine($"      {b}");
        if (verbose) Console.WriteLine($"      {shape.places.Count} places traced in {(shape.milliseconds + (free?.milliseconds ?? 0)).ToString("0", inv)} ms; restores that missed their state: {lab.solver.restoreMisses}");
        broken += report.broken.Count;
        // Files are printed above but kept out of the table and the JSON.
        if (i >= 0) reports.Add(report);
    }
}

// the set's rules need the whole set
var setBreaks = only.Count == 0 && files.Count == 0 ? LevelRules.CheckSet(reports, counts) : [];
if (setBreaks.Count > 0)
{
    Console.WriteLine("the set:");
    foreach (var b in setBreaks) Console.WriteLine($"      {b}");
}
broken += setBreaks.Count;

if (reports.Count > 0)
{
    Console.WriteLine();
    Console.WriteLine(Table(reports));
}
if (table is not null) File.WriteAllText(table, Json(reports));
// Naming any level or file turns the rewrite off, because the draw is computed from the reports of
// the whole set.
if (writeDraw && counts is not null && only.Count == 0 && files.Count == 0)
{
    string? path = MapCountFile();
    if (path is null) Console.Error.WriteLine("LevelCheck: --write-draw finds no Src/Resources/Maps/MapCount.json above the working folder");
    else
    {
        var record = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var draw = new JsonArray();
        foreach (int k in LevelRules.Draw(reports, counts)) draw.Add(k);
        record["draw"] = draw;
        // one line, spaced as the level maker writes the record
        File.WriteAllText(path, "{" + string.Join(", ", record.Select(p => $"\"{p.Key}\": {Spaced(p.Value)}")) + "}\n");
        Console.WriteLine($"the draw after the last level written to {path}");
        // These breaks were counted against the old draw, which has just been replaced. With three
        // breaks, one of them "draw", two remain; the printed list above still shows all three.
        broken -= setBreaks.Count(b => b.rule == "draw");
    }
}

Console.WriteLine($"{(failures == 0 ? "all levels can be won with three stars" : failures.ToString(inv) + " level(s) cannot be won with three stars")}; {lintCount} lint(s); {states} states searched, {measured} measured in {clock.Elapsed.TotalSeconds.ToString("0.0", inv)} s (tracing {(traceMs / 1000).ToString("0.0", inv)} s)");
Console.WriteLine($"{(faulty == 0 ? "every move comes to rest, one star down at most" : faulty.ToString(inv) + " level(s) with a move that never comes to rest or costs more than one star")}; {surveyed} states surveyed");
Console.WriteLine(broken == 0 ? "every rule holds" : $"{broken.ToString(inv)} rule(s) broken: the check fails on them");
if (lintErrors > 0) Console.WriteLine($"{lintErrors.ToString(inv)} lint error(s): the check fails on them");
// Ordinary lints are reported without failing the run.
return failures == 0 && broken == 0 && lintErrors == 0 ? 0 : 1;

static string Describe(LevelReport r)
{
    var m = r.measures;
    var inv = CultureInfo.InvariantCulture;
    string tags = r.design is { } d ? $"chapter {d.chapter} {d.role} \"{d.idea}\"{(d.also.Count > 0 ? " with " + string.Join(", ", d.also) : "")}: " : "";
    // The signed format also gives zero a plus: 2, 0 and -1 print as +2, +0 and -1.
    return tags + string.Create(inv, $"win {m.win}, {m.states} states, {m.movesPerState:0.00} moves each, dead ends {m.deadEnds:P1}, ")
        + string.Create(inv, $"waits {m.waits} ({m.shortestWins:0} shortest win{(m.shortestWins == 1 ? "" : "s")}), traffic {m.trafficAdds:+0;-0;+0}, seats {m.seatsAdd:+0;-0;+0}, ")
        + string.Create(inv, $"read {m.ReadText} ({m.WayReadText} on the way), careful {m.careful:P0}, difficulty {m.difficulty:0.0}");
}

static string Table(List<LevelReport> reports)
{
    var sb = new StringBuilder();
    sb.AppendLine($"{"level",-6}{"ch",-3}{"role",-9}{"idea",-12}{"win",-5}{"states",-8}{"moves",-6}{"dead",-7}{"waits",-6}{"traffic",-8}{"seats",-6}{"read",-5}{"way",-4}{"careful",-8}difficulty");
    foreach (var r in reports)
    {
        var m = r.measures;
        // A share such as 0.003 would round to "0 %" and hide that dead ends exist, so it prints
        // as "<1 %"; a plain zero keeps "0 %".
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"{r.level,-6}{r.design?.chapter.ToString(CultureInfo.InvariantCulture) ?? "-",-3}{r.design?.role ?? "-",-9}{r.design?.idea ?? "-",-12}{m.win,-5}{m.states,-8}{m.movesPerState,-6:0.00}{(m.deadEnds is > 0 and < 0.005 ? "<1 %" : m.deadEnds.ToString("P0", CultureInfo.InvariantCulture)),-7}{m.waits,-6}{m.trafficAdds.ToString("+0;-0;+0", CultureInfo.InvariantCulture),-8}{m.seatsAdd.ToString("+0;-0;+0", CultureInfo.InvariantCulture),-6}{m.ReadText,-5}{m.WayReadText,-4}{m.careful,-8:P0}{m.difficulty:0.0}"));
    }
    return sb.ToString().TrimEnd();
}

static string Json(List<LevelReport> reports)
{
    var list = new JsonArray();
    foreach (var r in reports)
    {
        var m = r.measures;
        // Holds raw numbers where the table has formatted text, and null where a level has no
        // design.
        list.Add(new JsonObject
        {
            ["level"] = r.level,
            ["name"] = r.title,
            ["chapter"] = r.design?.chapter,
            ["role"] = r.design?.role,
            ["idea"] = r.design?.idea,
            ["win"] = m.win,
            ["states"] = m.states,
            ["movesPerState"] = Math.Round(m.movesPerState, 2),
            ["deadEnds"] = Math.Round(m.deadEnds, 6),
            ["waits"] = m.waits,
            ["shortestWins"] = m.shortestWins,
            ["trafficAdds"] = m.trafficAdds,
            ["seatsAdd"] = m.seatsAdd,
            ["read"] = m.read,
            ["wayRead"] = m.wayRead,
            ["careful"] = Math.Round(m.careful, 6),
            ["difficulty"] = Math.Round(m.difficulty, 2),
        });
    }
    return list.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
}

// Recurses into arrays to put a space after each comma, giving [4, 7, 9]; other values keep the
// serializer's compact form, and a missing node becomes null.
static string Spaced(JsonNode? v) =>
    v is JsonArray a ? "[" + string.Join(", ", a.Select(Spaced)) + "]" : v?.ToJsonString() ?? "null";

// Climbs from the working folder to the drive root, so the nearest match wins and any subfolder of
// the repository will do as a start.
static string? MapCountFile()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        string candidate = Path.Combine(dir.FullName, "Src", "Resources", "Maps", "MapCount.json");
        if (File.Exists(candidate)) return candidate;
    }
    return null;
}
