using System.Diagnostics;
using Korvane.Engine;

namespace Korvane;

/// <summary>Where one move from a resting state leads.</summary>
public readonly record struct Step(Move move, int to, int stars, bool won)
{
    /// <summary>The move leads to another resting state with every star.</summary>
    public bool rests => to >= 0;

    /// <summary>The move costs a star (or never comes to rest, which the survey reports on its own).</summary>
    public bool costs => to < 0 && !(won && stars >= LevelTaxiData.MAX_HEALTH);
}

/// <summary>
/// Every resting state a level can reach from its start with all its stars, and what each move
/// from each of them does: leads to another such state, wins, or costs a star. The states are
/// numbered in the order a breadth-first walk meets them, the start first.
/// </summary>
public sealed class StateGraph
{
    public readonly List<string> keys = [];
    public readonly List<Step[]> steps = [];
    public readonly List<int> depth = [];
    /// <summary>True when the walk stopped at its state limit: states past it were not looked at.</summary>
    public bool capped;
    public double milliseconds;
    /// <summary>The resting states themselves, when the graph was played on a level's traces.</summary>
    public List<LevelShape.Rest>? rests;

    public int states => keys.Count;
}

public sealed partial class LevelSolver
{
    /// <summary>
    /// Walks every resting state <paramref name="template"/> can reach with every star, past its
    /// wins, and makes every move from each: the map a level's measures are read from.
    /// </summary>
    public StateGraph Graph(ITemplate template, int limit = 20000)
    {
        using var entered = _world.Enter();
        var clock = Stopwatch.StartNew();
        _template = template;
        restoreMisses = 0;
        _meetings = new SortedSet<string>(StringComparer.Ordinal);
        var graph = new StateGraph();
        var run = Begin(template);
        _nodes = [];
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        void Added(string key, Node n)
        {
            graph.keys.Add(key);
            graph.depth.Add(n.depth);
        }
        Visit(seen, run, -1, default, Added);
        bool live = true;

        for (int at = 0; at < _nodes.Count; at++)
        {
            if (_nodes.Count >= limit)
            {
                graph.capped = true;
                break;
            }
            if (!live) run = ReachAgain(at);
            var moves = run.Moves();
            var steps = new List<Step>(moves.Count);
            for (int m = 0; m < moves.Count; m++)
            {
                if (m > 0) run = ReachAgain(at);
                live = false;
                if (!Play(run, moves[m]))
                {
                    if (!run.taxi.CanMove) steps.Add(new Step(moves[m], -1, 0, false));
                    continue; // no road within reach of that swipe
                }
                int stars = Math.Max(run.taxi.health, 0);
                if (run.won || run.State != States.Playing || stars < run.taxi.maxHealth)
                {
                    steps.Add(new Step(moves[m], -1, run.won ? stars : Math.Min(stars, run.taxi.maxHealth - 1), run.won));
                    continue;
                }
                steps.Add(new Step(moves[m], Visit(seen, run, at, moves[m], Added), stars, false));
            }
            graph.steps.Add(steps.ToArray());
        }
        graph.milliseconds = clock.Elapsed.TotalMilliseconds;
        return graph;
    }

    /// <summary>
    /// The index of the resting state the world stands in, reached from node <paramref name="parent"/>
    /// by <paramref name="move"/> and known by the key the traces make: a new node when that key is
    /// new, which <paramref name="added"/> is then told of.
    /// </summary>
    private int Visit(Dictionary<string, int> seen, LevelRun run, int parent, Move move, Action<string, Node> added)
    {
        var node = new Node(parent, move, parent < 0 ? 0 : _nodes[parent].depth + 1);
        Describe(node, run);
        string key = run.Key();
        if (seen.TryGetValue(key, out int at)) return at;
        at = _nodes.Count;
        seen[key] = at;
        _nodes.Add(node);
        added(key, node);
        return at;
    }

    /// <summary>As <see cref="Reach"/>, for walks that must see every state they found.</summary>
    private LevelRun ReachAgain(int at) => Reach(at) ?? throw new InvalidOperationException($"the state after {string.Join(' ', PathTo(at).Select(m => m.Label))} could not be set up again");
}
