namespace Korvane.Engine;

/// <summary>The current world's running tweens.</summary>
public static class Tweens
{
    private static TweenRunner Runner => World.current.tweens;

    /// <summary>Tweens created and neither completed nor killed yet.</summary>
    public static int activeCount => Runner.activeCount;

    /// <summary>
    /// Kills every tween of <paramref name="target"/> (for a game object, also those of its components
    /// and transform); with <paramref name="complete"/> each first jumps to its end. Returns how many.
    /// </summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    public static void KillAll(bool complete = false) => Runner.Kill(null, complete);
}

/// <summary>Keeps and steps one world's tweens.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];
    internal int activeCount;

    internal void Add(Tween t)
    {
        _tweens.Add(t);
        activeCount++;
    }

    /// <summary>
    /// Steps the tweens there were when the step began: one started by a completion callback plays from
    /// the next frame on. Finished ones are dropped afterwards, in place, keeping the order.
    /// </summary>
    internal void Step(float scaledDelta, float unscaledDelta)
    {
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.isActive) t.Step(scaledDelta, unscaledDelta);
        }
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.isActive) _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal int Kill(object? target, bool complete)
    {
        int killed = 0;
        int n = _tweens.Count; // tweens that completion callbacks start here live on
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.isActive || (target is not null && !Belongs(t, target))) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    private static bool Belongs(Tween t, object target) =>
        ReferenceEquals(t.target, target) || (target is GameObject go && t.target is Component c && !c.destroyed && c.gameObject == go);
}
