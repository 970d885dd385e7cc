using System.Numerics;

namespace Korvane.Engine;

/// <summary>What a looping tween does at the end of each pass.</summary>
public enum LoopMode
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,
    /// <summary>Play back towards the start, then forward, and so on.</summary>
    Yoyo,
}

/// <summary>
/// One running animation of a value from its value at the start of play to an end value.
/// Set it up fluently right after creating it; it is stepped once per frame after the routines.
/// </summary>
/// <remarks>
/// A tween reads its start value when it begins to play (after its delay), so creating one never
/// changes its target inside the call. It keeps running while its object is inactive, as people
/// expect of a hidden menu that finishes its slide; it stops silently once its target is destroyed.
/// </remarks>
public abstract class Tween
{
    /// <summary>The ease a tween gets when none is set.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly TweenRunner _runner;
    private float _delayLeft;
    private float _loopTime;
    private int _loopIndex;
    private int _loops = 1;
    private bool _started;
    private Action? _onComplete;

    protected Tween(float duration, object? target)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            Debug.LogWarning($"[Tween] duration must be finite and not negative, got {duration}; using 0.");
            duration = 0f;
        }
        this.duration = duration;
        this.target = target;
        // it plays in its target's world, which need not be the current one
        _runner = (target is EngineObject { home: { } home } ? home : World.current).tweens;
        _runner.Add(this);
    }

    /// <summary>Seconds of one pass, without the delay.</summary>
    public float duration { get; }

    /// <summary>What the tween animates; killed with <see cref="Tweens.Kill"/>, and its death stops the tween.</summary>
    public object? target { get; }

    public Ease ease { get; private set; } = DefaultEase;
    public float delay { get; private set; }
    public bool isUnscaled { get; private set; }
    public LoopMode loopMode { get; private set; }

    /// <summary>Passes to play; -1 for ever.</summary>
    public int loops => _loops;

    /// <summary>Until it completes or is killed.</summary>
    public bool isActive { get; private set; } = true;

    /// <summary>Reached its end, on its own or through <c>Kill(true)</c>.</summary>
    public bool isComplete { get; private set; }

    /// <summary>Seconds played since the delay ran out, over all passes.</summary>
    public float elapsed { get; private set; }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Waits this long before reading the start value and playing. Only before play begins.</summary>
    public Tween SetDelay(float seconds)
    {
        if (_started) return this;
        delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        _delayLeft = delay;
        return this;
    }

    /// <summary>Counts real time, so the tween plays while the game is frozen (time scale 0).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        isUnscaled = unscaled;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> passes (-1: until killed) instead of one.</summary>
    public Tween SetLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        _loops = count < 0 ? -1 : Math.Max(1, count);
        loopMode = mode;
        return this;
    }

    /// <summary>Adds a callback for the moment the tween reaches its end; called once, never after a plain kill.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its final value and calls
    /// its completion callbacks, as if it had played to the end.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (!complete || !TargetAlive()) { Deactivate(); return; }
        try
        {
            if (!_started) { _started = true; Begin(); }
            Finish();
        }
        catch (Exception e) { Fail(e); }
    }

    // ---- what each kind of tween does -----------------------------------------------------------

    /// <summary>Reads the start value; called once, when play begins.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="p"/> (may leave 0..1 with Back or Elastic).</summary>
    protected abstract void Apply(float p);

    /// <summary>Sets exactly the end value (or exactly the start value), with no float drift.</summary>
    protected abstract void Snap(bool toEnd);

    // ---- stepping ---------------------------------------------------------------------------------

    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (!TargetAlive()) { Deactivate(); return; }
        float dt = isUnscaled ? unscaledDelta : scaledDelta;
        try
        {
            if (_delayLeft > 0f)
            {
                _delayLeft -= dt;
                if (_delayLeft > 0f) return;
                dt = -_delayLeft; // what is left of this frame plays
                _delayLeft = 0f;
            }
            if (!_started) { _started = true; Begin(); }
            if (duration <= 0f) { Finish(); return; }

            elapsed += dt;
            _loopTime += dt;
            if (_loopTime >= duration)
            {
                int passes = (int)(_loopTime / duration);
                if (_loops >= 0 && _loopIndex + passes >= _loops) { Finish(); return; }
                _loopIndex += passes;
                _loopTime -= passes * duration;
            }
            float p = _loopTime / duration;
            bool backwards = loopMode == LoopMode.Yoyo && (_loopIndex & 1) == 1;
            Apply(Easing.Evaluate(ease, backwards ? 1f - p : p));
        }
        catch (Exception e) { Fail(e); }
    }

    private bool TargetAlive() => target is not EngineObject o || o.IsAlive();

    private void Finish()
    {
        // a yoyo with an even number of passes ends where it began
        bool endsBack = loopMode == LoopMode.Yoyo && _loops > 0 && _loops % 2 == 0;
        Snap(!endsBack);
        isComplete = true;
        Deactivate();
        var callback = _onComplete;
        _onComplete = null;
        callback?.Invoke();
    }

    private void Deactivate()
    {
        if (!isActive) return;
        isActive = false;
        _runner.activeCount--;
    }

    private void Fail(Exception e)
    {
        Deactivate();
        Debug.LogError($"[Tween] {GetType().Name} on {target?.ToString() ?? "no target"} threw {e}");
    }

    // ---- tweens of any value --------------------------------------------------------------------

    // an end value that is not finite would move the target to NaN or infinity, unchecked
    public static Tween To(Func<float> get, Action<float> set, float end, float duration, object? target = null) =>
        new ValueTween<float>(get, set, end, duration, target, Lerps.Float).RefuseUnless(float.IsFinite(end), end);

    public static Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, object? target = null) =>
        new ValueTween<Vector2>(get, set, end, duration, target, Lerps.Vector2).RefuseUnless(IsFinite(end), end);

    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, object? target = null) =>
        new ValueTween<Vector3>(get, set, end, duration, target, Lerps.Vector3).RefuseUnless(IsFinite(end), end);

    public static Tween To(Func<Color> get, Action<Color> set, Color end, float duration, object? target = null) =>
        new ValueTween<Color>(get, set, end, duration, target, Lerps.Color)
            .RefuseUnless(float.IsFinite(end.r) && float.IsFinite(end.g) && float.IsFinite(end.b) && float.IsFinite(end.a), end);

    internal static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// A tween whose end (or other setting) is not finite is refused: it is handed back already dead,
    /// never touching its target, and a warning says why.
    /// </summary>
    internal Tween RefuseUnless(bool ok, object what)
    {
        if (ok) return this;
        Debug.LogWarning($"[Tween] {GetType().Name} on {target?.ToString() ?? "no target"} refused: {what} is not finite.");
        _onComplete = null;
        Deactivate();
        return this;
    }
}
