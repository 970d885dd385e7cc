using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>A rule of the level set that a level (or a pair of them, or the set) breaks, and how.</summary>
public sealed record RuleBreak(string rule, string text)
{
    public override string ToString() => $"rule {rule}: {text}";
}

/// <summary>What the level checker knows of one level, for the rules.</summary>
public sealed class LevelReport
{
    /// <summary>The level's number, counting from 1; 0 for a level file from anywhere.</summary>
    public int level;
    public string name = "";
    /// <summary>The level's own name, as its file gives it.</summary>
    public string title = "";
    public LevelDesignData? design;
    public LevelMeasures measures = new();
    /// <summary>The roads as drawn: both ends and the middle of the drawn line, in world units.</summary>
    public List<(Vector2 a, Vector2 b, Vector2 mid)> roads = [];
    public List<RuleBreak> broken = [];

    public string Label => level > 0 ? "level " + level.ToString(CultureInfo.InvariantCulture) : name;

    public bool Claims(string idea) => design is not null && (design.idea == idea || design.also.Contains(idea));
}

/// <summary>
/// The shape the shipped levels are held to, each rule named so a failure says which. A level's
/// own rules read its measures and its design tags; the set's rules read the levels in order.
/// Whether the town fits the portrait view with the in-game menu is not checked here: it depends on
/// the menu's layout at each window size, which the shipped-level tests measure in the real game.
/// </summary>
public static class LevelRules
{
    /// <summary>Most the difficulty may rise from one level to the next.</summary>
    public const double MAX_STEP = 2.0;

    /// <summary>Least a breather or the level after a test must drop below the level before it.</summary>
    public const double MIN_DROP = 0.3;

    /// <summary>Two levels are the same town when at least this share of the larger one's roads lie as in the other.</summary>
    public const double SAME_TOWN = 0.5;

    public const string WAIT = "wait";
    public const string SEATS = "seats";
    public const int DEFAULT_SEATS = 4;

    /// <summary>The level's own rules, from its trace, its measures and its design tags.</summary>
    public static void CheckLevel(LevelReport r, LevelShape shape, string? disagreement)
    {
        var m = r.measures;
        foreach (var f in shape.faults) r.broken.Add(new("rests", f.Text));
        if (shape.capped) r.broken.Add(new("rests", $"the survey of every move stopped at {shape.places.Count} places, before it could look at them all"));
        if (m.capped) r.broken.Add(new("model", $"the resting states passed the limit of the measures at {m.states}"));
        foreach (var meet in shape.carsMeet) r.broken.Add(new("cars-apart", meet + ": two cars drawn over each other"));
        if (disagreement is not null) r.broken.Add(new("model", "the traced moves and the game disagree: " + disagreement));
        foreach (var pair in shape.sameFrame)
            r.broken.Add(new("model", $"{pair} are touched in the same frame of a move: which boards first is the contact system's order, which the measures cannot tell; place them further apart"));
        if (m.cars > 0 && m.trafficAdds < 1 && m.read < 2)
            r.broken.Add(new("traffic", $"the traffic costs nothing: it adds no move to the shortest win and a player reading {m.ReadText} move(s) ahead keeps every star"));
        if ((r.Claims(SEATS) || m.seats < DEFAULT_SEATS) && m.seatsAdd < 1)
            r.broken.Add(new("seats", $"{m.seats} seat(s) cost no move: the shortest win is as short with {DEFAULT_SEATS}"));
        if (r.Claims(WAIT) && m.waits < 1)
            r.broken.Add(new("wait", "a shortest win makes no wait"));
        if (r.design is not { } d) return;
        if (d.chapter > 1 && !m.loseable)
            r.broken.Add(new("stakes", $"nothing in it can cost a star: only the first chapter may have such levels"));
        if (d.role == "test" && (m.read < 2 || m.deadEnds <= 0))
            r.broken.Add(new("test", $"a chapter's test needs a read of two moves at least and some dead ends: read {m.ReadText}, dead ends {m.deadEnds:P1}"));
    }

    /// <summary>
    /// A car that stands where the taxi starts: the two are drawn over each other before the first
    /// move, and their touch counts as a hit. Read at rest before the first move.
    /// </summary>
    public static IEnumerable<RuleBreak> StartApart(LevelRun run)
    {
        foreach (var car in run.cars)
            if (car.IsAlive() && car.currentNode.IsAlive() && car.currentNode == run.taxi.currentNode)
                yield return new("cars-apart", $"car {car.gameObject.name} starts on {car.currentNode!.gameObject.name}, where the taxi starts");
    }

    /// <summary>The rules of the set: each level against the one before it, the chapters, the towns and the draw after the last.</summary>
    public static List<RuleBreak> CheckSet(IReadOnlyList<LevelReport> set, MapCount? count)
    {
        var broken = new List<RuleBreak>();
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < set.Count; i++)
        {
            var r = set[i];
            if (r.design is null)
            {
                broken.Add(new("tags", $"{r.Label} has no design tags (chapter, role, idea)"));
                continue;
            }
            if (i == 0) continue;
            var p = set[i - 1];
            if (p.design is null) continue;
            double rise = Math.Round(r.measures.difficulty - p.measures.difficulty, 2);
            if (rise > MAX_STEP)
                broken.Add(new("step", $"{r.Label} is {rise.ToString("0.0", inv)} harder than {p.Label} ({r.measures.difficulty.ToString("0.0", inv)} after {p.measures.difficulty.ToString("0.0", inv)}): a step may rise {MAX_STEP.ToString("0.0", inv)} at most"));
            if (r.design.chapter < p.design.chapter || r.design.chapter > p.design.chapter + 1)
                broken.Add(new("tags", $"{r.Label} is in chapter {r.design.chapter}, after {p.Label} in chapter {p.design.chapter}: chapters run in order"));
            if (r.design.chapter != p.design.chapter && p.design.role != "test")
                broken.Add(new("tags", $"chapter {p.design.chapter} ends with {p.Label}, a {p.design.role}: a chapter ends with its test"));
            if (r.design.chapter == p.design.chapter && p.design.role == "test")
                broken.Add(new("tags", $"{p.Label}, a test, is not the last of chapter {p.design.chapter}"));
            if (r.design.idea == p.design.idea)
                broken.Add(new("idea", $"{p.Label} and {r.Label} share their main idea, {r.design.idea}"));
            bool breather = r.design.role == "breather" || p.design.role == "test";
            if (breather && rise > -MIN_DROP)
                broken.Add(new("breather", $"{r.Label} ({(r.design.role == "breather" ? "a breather" : "after a test")}) is not easier than {p.Label}: {r.measures.difficulty.ToString("0.0", inv)} after {p.measures.difficulty.ToString("0.0", inv)}, it must drop {MIN_DROP.ToString("0.0", inv)} at least"));
        }
        if (set.Count > 0 && set[^1].design is { role: not "test" } last)
            broken.Add(new("tags", $"chapter {last.chapter} ends with {set[^1].Label}, a {last.role}: a chapter ends with its test"));
        foreach (var chapter in set.Where(r => r.design is not null).GroupBy(r => r.design!.chapter))
        {
            var test = chapter.FirstOrDefault(r => r.design!.role == "test");
            if (test is null) continue;
            foreach (var r in chapter)
                if (r != test && r.measures.difficulty > test.measures.difficulty)
                    broken.Add(new("test", $"{r.Label} ({r.measures.difficulty.ToString("0.0", inv)}) is harder than its chapter's test, {test.Label} ({test.measures.difficulty.ToString("0.0", inv)})"));
        }
        for (int i = 0; i < set.Count; i++)
            for (int j = i + 1; j < set.Count; j++)
            {
                var (shared, of) = SharedRoads(set[i].roads, set[j].roads);
                if (of > 0 && shared >= SAME_TOWN * of)
                    broken.Add(new("same-town", $"{set[i].Label} and {set[j].Label} share {shared} of {of} roads, laid alike: a town of its own for each"));
            }
        if (count is not null)
        {
            var want = Draw(set, count);
            if (!want.SequenceEqual(count.draw))
                broken.Add(new("draw", $"after the last level the draw must play the levels with stakes from map {count.ignoreFirstMapRandom} on, easiest first: \"draw\": [{string.Join(", ", want)}] in MapCount.json, not [{string.Join(", ", count.draw)}] (LevelCheck --write-draw writes it)"));
        }
        return broken;
    }

    /// <summary>The draw after the last level: the map indices of the levels with stakes past the first ones, easiest first.</summary>
    public static int[] Draw(IReadOnlyList<LevelReport> set, MapCount count) =>
        set.Where(r => r.level - 1 >= count.ignoreFirstMapRandom && r.measures.loseable)
            .OrderBy(r => Math.Round(r.measures.difficulty, 2)).ThenBy(r => r.level)
            .Select(r => r.level - 1).ToArray();

    /// <summary>The roads of a running level as drawn: both ends and the middle of each road's line.</summary>
    public static List<(Vector2 a, Vector2 b, Vector2 mid)> Roads(LevelRun run)
    {
        var roads = new List<(Vector2, Vector2, Vector2)>();
        foreach (var s in run.map.GetComponentsInChildren<PathSegment>())
        {
            if (!s.startNode.IsAlive() || !s.endNode.IsAlive()) continue;
            var a = s.startNode!.transform.position;
            var b = s.endNode!.transform.position;
            var mid = s.GetPositionAt(0.5f);
            roads.Add((new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), new Vector2(mid.X, mid.Y)));
        }
        return roads;
    }

    /// <summary>
    /// The most roads two towns share when one is laid over the other (each drawn to the scale of
    /// its middling road, moved, turned by quarter turns or mirrored, one crossing on another), and
    /// the road count of the larger town. A town drawn larger is the same town.
    /// </summary>
    public static (int shared, int of) SharedRoads(List<(Vector2 a, Vector2 b, Vector2 mid)> x, List<(Vector2 a, Vector2 b, Vector2 mid)> y)
    {
        int of = Math.Max(x.Count, y.Count);
        if (x.Count == 0 || y.Count == 0) return (0, of);
        x = Scaled(x);
        y = Scaled(y);
        var ends = y.SelectMany(r => new[] { r.a, r.b }).Distinct().ToList();
        int best = 0;
        for (int sym = 0; sym < 8; sym++)
        {
            Vector2 T(Vector2 v)
            {
                if ((sym & 4) != 0) v = new Vector2(-v.X, v.Y);
                for (int q = 0; q < (sym & 3); q++) v = new Vector2(-v.Y, v.X);
                return v;
            }
            var turned = x.Select(r => (a: T(r.a), b: T(r.b), mid: T(r.mid))).ToList();
            var anchors = turned.SelectMany(r => new[] { r.a, r.b }).Distinct().ToList();
            foreach (var from in anchors)
                foreach (var to in ends)
                {
                    var shift = to - from;
                    int shared = 0;
                    foreach (var r in turned)
                    {
                        var (a, b, mid) = (r.a + shift, r.b + shift, r.mid + shift);
                        if (y.Any(o => Vector2.Distance(o.mid, mid) < 0.15f
                            && ((Vector2.Distance(o.a, a) < 0.1f && Vector2.Distance(o.b, b) < 0.1f) || (Vector2.Distance(o.a, b) < 0.1f && Vector2.Distance(o.b, a) < 0.1f))))
                            shared++;
                    }
                    best = Math.Max(best, shared);
                }
        }
        return (best, of);
    }

    /// <summary>The town drawn so that its middling road, end to end, is one unit long.</summary>
    private static List<(Vector2 a, Vector2 b, Vector2 mid)> Scaled(List<(Vector2 a, Vector2 b, Vector2 mid)> roads)
    {
        var lengths = roads.Select(r => Vector2.Distance(r.a, r.b)).Where(l => l > 1e-3f).Order().ToList();
        float unit = lengths.Count > 0 ? lengths[lengths.Count / 2] : 1f;
        return roads.Select(r => (r.a / unit, r.b / unit, r.mid / unit)).ToList();
    }
}
