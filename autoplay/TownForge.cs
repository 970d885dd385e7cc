using System.Diagnostics;
using System.Globalization;
using Korvane.Engine;

namespace Korvane;

/// <summary>An endless town the solver has won with every star: its level file and the proof.</summary>
public sealed class TownProof(int number, int candidate, byte[] level, TownPlan plan, Solution solution, Survey? survey, int rejected, double milliseconds)
    : ProvenTown(number, candidate, level, plan, solution.moves.Count, rejected, milliseconds)
{
    public Solution solution { get; } = solution;
    /// <summary>The survey of every move from every resting state; null when the forge was told to skip it.</summary>
    public Survey? survey { get; } = survey;
}

/// <summary>
/// Makes endless towns and proves them in a scratch game of its own: a candidate is offered only
/// when the solver wins it with three stars, its moves replayed, no lint, its traffic in the way
/// and every move from every resting state at rest one star down at most. A candidate that fails
/// gives way to the next of the same number, so the town a number names never changes.
/// Use one forge from one thread at a time.
/// </summary>
public sealed class TownForge : ITownProver
{
    /// <summary>Candidates tried before giving up on a number (none has needed near this many).</summary>
    public const int MaxCandidates = 2000;

    /// <summary>A search past this many states is a town too long to plan, or one that cannot be won: the next candidate is tried.</summary>
    public const int SolveStates = 300;
    public const int SurveyStates = 300;

    /// <summary>The longest win, in the sketch's moves, worth handing to the solver.</summary>
    public const int SketchMoves = 8;

    private readonly LevelLab _lab;

    /// <summary>Survey every move of each candidate (the dearest check): on in the game and the tests.</summary>
    public bool survey = true;

    public TownForge()
    {
        _lab = new LevelLab();
        _lab.solver.maxStates = SolveStates;
    }

    /// <summary>The first candidate of town <paramref name="number"/> that passes every check; a cancel stops it between candidates.</summary>
    public TownProof Prove(int number, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var plan = TownGenerator.PlanFor(number);
        for (int c = 0; c < MaxCandidates; c++)
        {
            cancel.ThrowIfCancellationRequested();
            // the sieve first, on the town's roads and people alone: the houses are drawn only for a town that passes it
            if (Sieve(number, TownGenerator.Generate(number, c, decor: false), plan, out _) is null) continue;
            var level = TownGenerator.Generate(number, c);
            var (solution, surveyed) = Check(number, level, plan, out _);
            if (solution is not null) return new TownProof(number, c, level, plan, solution, surveyed, c, clock.Elapsed.TotalMilliseconds);
        }
        throw new InvalidOperationException($"no candidate of town {number} passed in {MaxCandidates}");
    }

    /// <summary>
    /// The quick checks of a level file as a town of the plan: it loads, holds all the plan asks,
    /// and the sketch finds a short win that the traffic holds up. The template, or null and why not.
    /// </summary>
    public static LevelTemplate? Sieve(int number, byte[] level, TownPlan plan, out string? why)
    {
        var template = TownGenerator.Read(number, level, out why);
        if (template is null) return null;
        var data = template.level;
        if (data.segments.Count != plan.roads || data.cars.Count != plan.cars || data.passengers.Count != plan.passengers
            || data.destinations.Count != plan.stops || data.taxi.seats != plan.seats)
        {
            why = "the layout left no room for all the plan asks";
            return null;
        }
        // a candidate without a short win clear of the traffic is not worth the solver's time
        var sketch = TownSketch.Sketch(data);
        if (!sketch.winnable || sketch.moves > SketchMoves)
        {
            why = sketch.winnable ? $"the sketch's shortest win takes {sketch.moves} moves" : "the sketch finds no win clear of the traffic";
            return null;
        }
        // the traffic is in the way when the win has a move to dodge and the town without it is won in fewer moves
        if (data.cars.Count > 0 && (!sketch.dodged || TownSketch.Sketch(data, traffic: false).moves >= sketch.moves))
        {
            why = "the traffic does not hold the sketch's win up";
            return null;
        }
        return template;
    }

    /// <summary>Checks one level file as a town of the plan, the sieve and then the solver's proof; the proof, or null and why not.</summary>
    public (Solution? solution, Survey? survey) Check(int number, byte[] level, TownPlan plan, out string? why)
    {
        var template = Sieve(number, level, plan, out why);
        if (template is null) return (null, null);
        _lab.solver.maxStates = SolveStates;
        var s = _lab.solver.Solve(template);
        if (!s.winnable || s.stars < 3)
        {
            why = s.capped ? "no three-star win within the search's states" : "no three-star win";
            return (null, null);
        }
        if (s.replayFault is not null)
        {
            why = "the moves played again: " + s.replayFault;
            return (null, null);
        }
        if (s.carsMeet.Count > 0)
        {
            why = s.carsMeet.First();
            return (null, null);
        }
        List<string> lints;
        using (_lab.world.Enter()) lints = LevelLint.Check(_lab.solver.Begin(template), s);
        if (lints.Count > 0)
        {
            why = lints[0];
            return (null, null);
        }
        Survey? surveyed = null;
        if (survey)
        {
            _lab.solver.maxStates = SurveyStates;
            surveyed = _lab.solver.Explore(template, 1);
            if (surveyed.capped || surveyed.faults.Count > 0)
            {
                why = surveyed.capped ? "the survey of every move did not finish" : surveyed.faults[0].Text;
                return (null, null);
            }
        }
        return (s, surveyed);
    }

    ProvenTown ITownProver.Prove(int number, CancellationToken cancel) => Prove(number, cancel);

    public void Dispose() => _lab.Dispose();
}
