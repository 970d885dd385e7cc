using System.Numerics;
using Korvane.Tests.GameCore;
using Korvane.Tests.Play;

namespace Korvane.Tests.Autoplay;

/// <summary>The rules the level checker holds the set to, on measured levels given as data.</summary>
public class LevelRulesTests
{
    private static LevelReport Report(int level, int chapter, string role, string idea, double difficulty, bool loseable = true, int read = 1, double dead = 0)
    {
        // each town its own: three roads from one crossing, at angles no other town has
        float[][] angles = [[0f, 37f, 151f], [0f, 53f, 199f], [0f, 61f, 223f], [0f, 79f, 167f], [0f, 97f, 241f], [0f, 113f, 187f]];
        var roads = angles[level - 1].Select(deg =>
        {
            var end = 3f * new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));
            return (Vector2.Zero, end, end / 2f);
        }).ToList();
        return new LevelReport
        {
            level = level,
            name = "level " + level,
            design = new LevelDesignData { chapter = chapter, role = role, idea = idea },
            measures = new LevelMeasures { difficulty = difficulty, loseable = loseable, read = read, deadEnds = dead, win = 5 },
            roads = roads,
        };
    }

    /// <summary>Two chapters in good shape: a climb to each test, a breather before it and a drop after it.</summary>
    private static List<LevelReport> Set() =>
    [
        Report(1, 1, "intro", "fare", 0.5, loseable: false),
        Report(2, 1, "develop", "crash", 1.5),
        Report(3, 1, "breather", "stops", 1.0, loseable: false),
        Report(4, 1, "test", "seats", 2.5, read: 2, dead: 0.1),
        Report(5, 2, "intro", "car", 2.0),
        Report(6, 2, "test", "wait", 3.5, read: 3, dead: 0.2),
    ];

    private static MapCount Count(params int[] draw) => new() { numberMaps = 6, ignoreFirstMapRandom = 2, draw = draw };

    public static TheoryData<string, string> SetFaults => new()
    {
        { "", "" },
        { "6.difficulty = 4.1", "step" },            // 2.1 above the level before
        { "3.difficulty = 1.3", "breather" },        // a breather only 0.2 below
        { "5.difficulty = 2.3", "breather" },        // the level after a test only 0.2 below it
        { "3.idea = crash", "idea" },
        { "3.role = test", "tags" },                 // a test that is not its chapter's last
        { "4.role = twist", "tags" },                // a chapter that does not end with its test
        { "5.chapter = 3", "tags" },                 // chapters run 1, 2, 3
        { "6.difficulty = 1.9", "test" },            // the level before is harder than its chapter's test
        { "2.town = 1", "same-town" },               // level 1's roads, moved and turned a quarter
        { "draw = 3 4 5", "draw" },                  // not easiest first
        { "draw = 4 3", "draw" },                    // a level with stakes left out
    };

    [Theory]
    [MemberData(nameof(SetFaults))]
    public void A_set_that_breaks_a_rule_is_told_that_rule(string change, string rule)
    {
        var set = Set();
        // levels 5, 4 and 6 by difficulty; levels 1 to 3 lie before map 2 or have no stakes
        Assert.Equal([4, 3, 5], LevelRules.Draw(set, Count()));
        MapCount? count = null;
        if (change.Length > 0)
        {
            var (what, value) = (change[..change.IndexOf(" = ", StringComparison.Ordinal)], change[(change.IndexOf(" = ", StringComparison.Ordinal) + 3)..]);
            if (what == "draw") count = Count(value.Split(' ').Select(int.Parse).ToArray());
            else
            {
                var r = set[int.Parse(what[..what.IndexOf('.')]) - 1];
                switch (what[(what.IndexOf('.') + 1)..])
                {
                    case "difficulty": r.measures.difficulty = double.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                    case "idea": r.design!.idea = value; break;
                    case "role": r.design!.role = value; break;
                    case "chapter": r.design!.chapter = int.Parse(value); break;
                    case "town":
                        r.roads = set[int.Parse(value) - 1].roads.Select(x => (Turn(x.a), Turn(x.b), Turn(x.mid))).ToList();
                        break;
                }
            }
        }
        var broken = LevelRules.CheckSet(set, count ?? Count(LevelRules.Draw(set, Count())));
        if (rule.Length == 0) Assert.Empty(broken);
        else Assert.Contains(rule, broken.Select(b => b.rule));
        if (rule is "step" or "draw" or "same-town" or "idea") Assert.All(broken, b => Assert.Equal(rule, b.rule));
    }

    private static Vector2 Turn(Vector2 v) => new Vector2(-v.Y, v.X) + new Vector2(7f, -2f);

    public static TheoryData<string, string> LevelFaults => new()
    {
        { "", "" },
        { "cars = 1", "traffic" },                        // traffic that adds no move and needs no reading
        { "cars = 1 ; trafficAdds = 1", "" },
        { "cars = 1 ; read = 2", "" },
        { "seats = 2", "seats" },                        // two seats that cost nothing
        { "seats = 2 ; seatsAdd = 2", "" },
        { "idea = seats", "seats" },                     // claims its seats matter, with four
        { "idea = wait", "wait" },                       // claims a wait no shortest win makes
        { "idea = wait ; waits = 1", "" },
        { "chapter = 2 ; loseable = false", "stakes" },  // nothing to lose past the first chapter
        { "chapter = 1 ; loseable = false", "" },
        { "role = test", "test" },                       // a test read one move ahead
        { "role = test ; read = 2", "test" },            // ... and without dead ends
        { "role = test ; read = 2 ; deadEnds = 0.05", "" },
        { "model = the game rests elsewhere", "model" },
        { "fault = never comes to rest", "rests" },
        { "meet = cars a and b stand on Node C at once", "cars-apart" },
    };

    [Theory]
    [MemberData(nameof(LevelFaults))]
    public void A_level_that_breaks_one_of_its_own_rules_is_told_that_rule(string changes, string rule)
    {
        var r = Report(2, 2, "develop", "crossing", 2.0);
        var shape = new LevelShape();
        string? model = null;
        r.measures.seats = 4;
        foreach (var change in changes.Split(" ; ", StringSplitOptions.RemoveEmptyEntries))
        {
            var (what, value) = (change[..change.IndexOf(" = ", StringComparison.Ordinal)], change[(change.IndexOf(" = ", StringComparison.Ordinal) + 3)..]);
            var m = r.measures;
            switch (what)
            {
                case "cars": m.cars = int.Parse(value); break;
                case "trafficAdds": m.trafficAdds = int.Parse(value); break;
                case "read": m.read = int.Parse(value); break;
                case "seats": m.seats = int.Parse(value); break;
                case "seatsAdd": m.seatsAdd = int.Parse(value); break;
                case "waits": m.waits = int.Parse(value); break;
                case "deadEnds": m.deadEnds = double.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "loseable": m.loseable = bool.Parse(value); break;
                case "idea": r.design!.idea = value; break;
                case "role": r.design!.role = value; break;
                case "chapter": r.design!.chapter = int.Parse(value); break;
                case "model": model = value; break;
                case "fault": shape.faults.Add(new MoveFault([], new Move(Vector2.UnitX, "C-E"), value)); break;
                case "meet": shape.carsMeet.Add(value); break;
            }
        }
        LevelRules.CheckLevel(r, shape, model);
        Assert.Equal(rule.Length == 0 ? [] : new[] { rule }, r.broken.Select(b => b.rule).Distinct());
    }

    [Fact]
    public void Towns_laid_alike_are_found_however_they_are_moved_turned_or_mirrored()
    {
        // a square with a tail, and the same town mirrored, turned, moved and drawn larger; and one whose tail bends
        List<(Vector2, Vector2, Vector2)> Town(Func<Vector2, Vector2> place, bool bent = false)
        {
            Vector2[] p = [new(0, 0), new(3, 0), new(3, 3), new(0, 3), new(-3, 3)];
            var roads = new List<(Vector2, Vector2, Vector2)>();
            for (int i = 0; i < 4; i++) roads.Add((place(p[i]), place(p[(i + 1) % 4]), place((p[i] + p[(i + 1) % 4]) / 2)));
            roads.Add((place(p[3]), place(p[4]), place(new Vector2(-1.5f, bent ? 4f : 3f))));
            return roads;
        }
        var town = Town(v => v);
        Assert.Equal((5, 5), LevelRules.SharedRoads(town, Town(v => new Vector2(v.Y + 10f, -v.X - 4f))));
        Assert.Equal((5, 5), LevelRules.SharedRoads(town, Town(v => new Vector2(-v.X, v.Y))));
        Assert.Equal((5, 5), LevelRules.SharedRoads(town, Town(v => v * 1.3f))); // drawn larger
        Assert.Equal((4, 5), LevelRules.SharedRoads(town, Town(v => v, bent: true)));
        Assert.Equal((1, 5), LevelRules.SharedRoads(town, [(new Vector2(5, 5), new Vector2(8, 5), new Vector2(6.5f, 5))]));
    }

    [Theory]
    [InlineData("C", true)]  // the van starts on the taxi's crossing: drawn over it, and touching it before the first move
    [InlineData("E", false)]
    public void A_car_may_not_start_where_the_taxi_starts(string carStart, bool broken)
    {
        var map = PlayLevel.Cross(l =>
        {
            l.Client("P", 0f, 2f, l.Stop("StopW", -PlayLevel.Arm, 0f));
            l.Car("Van", carStart, carStart == "C" ? "E" : "C");
            l.Traffic();
        });
        using var f = new GameFixture(map: map);
        var run = new LevelSolver(f.Game).Begin(map);
        var breaks = LevelRules.StartApart(run).ToList();
        Assert.Equal(broken, breaks.Count == 1);
        Assert.All(breaks, b => Assert.Equal("cars-apart", b.rule));
    }
}
