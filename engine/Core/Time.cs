namespace Korvane.Engine;

/// <summary>The current world's clock. Game time is scaled; unscaled and real time are not.</summary>
public static class Time
{
    private static Clock C => World.current.clock;

    /// <summary>Scaled seconds since start at the beginning of this frame (the fixed time inside a fixed step).</summary>
    public static float time => (float)(C.inFixedStep ? C.fixedTime : C.time);
    public static float deltaTime => C.frameDelta;
    public static float unscaledTime => (float)C.unscaledTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float fixedTime => (float)C.fixedTime;
    public static float fixedDeltaTime
    {
        get => C.fixedDeltaTime;
        set => SetPositive(ref C.fixedDeltaTime, value, minimumFixedDeltaTime, nameof(fixedDeltaTime));
    }

    /// <summary>Longest frame the clock will take; a longer real frame is cut to this.</summary>
    public static float maximumDeltaTime
    {
        get => C.maximumDeltaTime;
        set => SetPositive(ref C.maximumDeltaTime, value, 0f, nameof(maximumDeltaTime));
    }

    /// <summary>Shortest fixed step: below it one frame would take more steps than a frame can afford.</summary>
    public const float minimumFixedDeltaTime = 0.001f;

    private static void SetPositive(ref float field, float value, float min, string what)
    {
        if (!float.IsFinite(value) || value <= 0f || value < min)
        {
            Debug.LogError($"[Time] {what} must be a finite number above 0 and at least {min}, got {value}.");
            return;
        }
        field = value;
    }

    /// <summary>
    /// Most fixed steps one frame takes, whatever the time settings: past it the clock lets the rest of
    /// the frame's fixed time go (the fixed clock falls behind) rather than freeze the frame. 100
    /// covers the fastest time scale at the default step and frame rate.
    /// </summary>
    public const int maximumFixedStepsPerFrame = 100;

    /// <summary>
    /// Longest real frame counted into real time. A bogus delta (float.MaxValue) would otherwise make
    /// real time so large that later frames no longer change it; about eleven days still counts a
    /// machine that slept.
    /// </summary>
    public const float maximumRealDelta = 1e6f;

    /// <summary>Highest time scale: beyond it one frame would take more fixed steps than a frame can afford.</summary>
    public const float maximumTimeScale = 100f;

    /// <summary>Speed of game time, 0 to <see cref="maximumTimeScale"/>. 0 pauses scaled time and fixed steps.</summary>
    public static float timeScale
    {
        get => C.timeScale;
        set
        {
            if (!(value >= 0f && value <= maximumTimeScale)) // NaN fails too
            {
                Debug.LogError($"[Time] timeScale must be from 0 to {maximumTimeScale}, got {value}; kept {C.timeScale}.");
                return;
            }
            C.timeScale = value;
        }
    }

    public static int frameCount => C.frameCount;
    public static float realtimeSinceStartup => (float)C.realtime;
    public static double realtimeSinceStartupAsDouble => C.realtime;
    public static bool inFixedTimeStep => C.inFixedStep;

    /// <summary>How far the clock is into the next fixed step, 0..1: for drawing fixed-step motion smoothly.</summary>
    public static float fixedStepAlpha => C.fixedStepAlpha;
}

internal sealed class Clock
{
    public double time, unscaledTime, fixedTime, realtime;
    public float deltaTime, unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 0.1f;
    public float timeScale = 1f;
    public int frameCount;
    public bool inFixedStep;
    public double fixedAccumulator;
    private int _fixedStepsThisFrame;

    /// <summary><see cref="Time.deltaTime"/> of this clock: the fixed step inside one.</summary>
    public float frameDelta => inFixedStep ? fixedDeltaTime : deltaTime;

    /// <summary><see cref="Time.fixedStepAlpha"/> of this clock.</summary>
    public float fixedStepAlpha => (float)Math.Clamp(fixedAccumulator / fixedDeltaTime, 0.0, 1.0);

    public void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = MathF.Min(realDelta, Time.maximumRealDelta);
        _fixedStepsThisFrame = 0;
        frameCount++;
        realtime += realDelta;
        unscaledDeltaTime = MathF.Min(realDelta, maximumDeltaTime);
        unscaledTime += unscaledDeltaTime;
        deltaTime = unscaledDeltaTime * timeScale;
        time += deltaTime;
        fixedAccumulator += deltaTime;
    }

    /// <summary>Takes one fixed step from the accumulator if a whole one is there.</summary>
    public bool TryTakeFixedStep()
    {
        // a hair of tolerance so 0.02 fed as 0.02 always steps exactly once
        if (fixedAccumulator + 1e-7 < fixedDeltaTime) return false;
        if (_fixedStepsThisFrame >= Time.maximumFixedStepsPerFrame)
        {
            fixedAccumulator %= fixedDeltaTime; // the frame's fixed time beyond the bound is let go
            return false;
        }
        _fixedStepsThisFrame++;
        fixedAccumulator -= fixedDeltaTime;
        if (fixedAccumulator < 0) fixedAccumulator = 0;
        fixedTime += fixedDeltaTime;
        return true;
    }
}
