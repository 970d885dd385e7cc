using System.Numerics;

namespace Korvane.Engine;

/// <summary>Unclamped blends: eases such as OutBack must be able to overshoot.</summary>
internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}

/// <summary>From the value read at the start of play to a fixed end value.</summary>
internal sealed class ValueTween<T>(Func<T> get, Action<T> set, T end, float duration, object? target, Func<T, T, float, T> lerp)
    : Tween(duration, target) where T : struct
{
    private T _start;

    protected override void Begin() => _start = get();
    protected override void Apply(float p) => set(lerp(_start, end, p));
    protected override void Snap(bool toEnd) => set(toEnd ? end : _start);
}

/// <summary>
/// Euler angles to an end, either the short way round per axis or through the whole difference.
/// It ends on the end angles exactly as given.
/// </summary>
internal sealed class RotateTween(Func<Vector3> get, Action<Vector3> set, Vector3 end, RotateMode mode, float duration, object target)
    : Tween(duration, target)
{
    private Vector3 _start, _pathEnd;

    protected override void Begin()
    {
        _start = get();
        _pathEnd = mode == RotateMode.FastBeyond360
            ? end
            : _start + new Vector3(Mathf.DeltaAngle(_start.X, end.X), Mathf.DeltaAngle(_start.Y, end.Y), Mathf.DeltaAngle(_start.Z, end.Z));
    }

    protected override void Apply(float p) => set(_start + (_pathEnd - _start) * p);
    protected override void Snap(bool toEnd) => set(toEnd ? end : _start);
}

/// <summary>Straight to the end on x and z while y hops <c>jumps</c> arcs of height <c>power</c> on top.</summary>
internal sealed class JumpTween(Func<Vector3> get, Action<Vector3> set, Vector3 end, float power, int jumps, float duration, object target)
    : Tween(duration, target)
{
    private readonly int _jumps = Math.Max(0, jumps);
    private Vector3 _start;

    protected override void Begin() => _start = get();

    protected override void Apply(float p)
    {
        var v = _start + (end - _start) * p;
        float phase = p * _jumps;
        float f = phase - MathF.Floor(phase); // progress through the current hop
        v.Y += power * 4f * f * (1f - f);
        set(v);
    }

    protected override void Snap(bool toEnd) => set(toEnd ? end : _start);
}

/// <summary>
/// A push away from the start that swings back and forth <c>vibrato</c> times while dying out.
/// Elasticity scales the swings past the start: 0 only pushes outwards, 1 swings as far back.
/// </summary>
internal sealed class PunchTween(Func<Vector3> get, Action<Vector3> set, Vector3 punch, int vibrato, float elasticity, float duration, object target)
    : Tween(duration, target)
{
    private readonly float _turns = Math.Max(1, vibrato);
    private readonly float _elasticity = Mathf.Clamp01(elasticity);
    private Vector3 _start;

    protected override void Begin() => _start = get();

    protected override void Apply(float p)
    {
        float wave = MathF.Sin(p * _turns * 2f * MathF.PI);
        if (wave < 0f) wave *= _elasticity;
        set(_start + punch * (wave * (1f - p)));
    }

    protected override void Snap(bool toEnd) => set(_start);
}

/// <summary>Passes through random offsets from the start, drawn up front, and back to the start.</summary>
internal sealed class ShakeTween(Func<Vector3> get, Action<Vector3> set, Vector3[] offsets, float duration, object target)
    : Tween(duration, target)
{
    private Vector3 _start;

    protected override void Begin() => _start = get();

    protected override void Apply(float p)
    {
        // the path is start, offsets[0..n-1], start: n + 1 straight legs of equal time
        int legs = offsets.Length + 1;
        float along = Mathf.Clamp(p, 0f, 1f) * legs;
        int leg = Math.Min((int)along, legs - 1);
        var from = leg == 0 ? Vector3.Zero : offsets[leg - 1];
        var to = leg == legs - 1 ? Vector3.Zero : offsets[leg];
        set(_start + from + (to - from) * (along - leg));
    }

    protected override void Snap(bool toEnd) => set(_start);

    /// <summary>
    /// Offsets for <paramref name="shakes"/> shakes. In the ordinary mode each shake swings back the
    /// opposite way, turned off that line by up to <paramref name="randomness"/> degrees; in full
    /// random mode every axis of every shake is drawn on its own.
    /// </summary>
    public static Vector3[] Draw(Vector3 strength, int shakes, float randomness, bool fadeOut, bool fullRandom)
    {
        var offsets = new Vector3[Math.Max(1, shakes)];
        float rand = Mathf.Clamp(randomness, 0f, 180f);
        var side = new Vector3(Side(), Side(), Side());
        for (int i = 0; i < offsets.Length; i++)
        {
            float fade = fadeOut ? (float)(offsets.Length - i) / offsets.Length : 1f;
            Vector3 d;
            if (fullRandom) d = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f));
            else
            {
                side = -side;
                d = side * new Vector3(Swing(rand), Swing(rand), Swing(rand));
            }
            offsets[i] = strength * d * fade;
        }
        return offsets;

        static float Side() => Random.value < 0.5f ? -1f : 1f;
        static float Swing(float maxDeg) => MathF.Cos(Random.Range(0f, maxDeg) * Mathf.Deg2Rad);
    }
}
