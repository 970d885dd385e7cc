using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// A desktop has no vibration motor: requests are logged, and impacts give the main camera a
/// short, subtle shake so they are still felt on screen.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    /// <summary>Shake the camera on impacts.</summary>
    public bool cameraShake = true;

    public void Play(HapticPreset preset)
    {
        Debug.Log("[Vostrel - Haptics] " + preset);
        if (!cameraShake) return;
        float strength = preset switch
        {
            HapticPreset.HeavyImpact or HapticPreset.RigidImpact or HapticPreset.Failure => 1f,
            HapticPreset.MediumImpact or HapticPreset.Warning => 0.6f,
            HapticPreset.LightImpact or HapticPreset.SoftImpact => 0.35f,
            _ => 0f,
        };
        if (strength > 0f) CameraShake.Shake(strength);
    }

    public void Constant(float amplitude, float frequency, float duration) =>
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"[Vostrel - Haptics] Constant amplitude {amplitude} frequency {frequency} for {duration} s"));
}

/// <summary>
/// Nudges the main camera for a moment in real time. It moves the follow rig's offset (the rig
/// places the camera every frame), or the camera itself when nothing follows.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>World units of the strongest shake at its start: a few pixels at the game's zoom.</summary>
    public const float AMPLITUDE = 0.06f;
    public const float DURATION = 0.16f;

    private CameraFollow? _follow;
    private Transform? _target;
    private Vector2 _base;
    private float _left, _strength;
    private int _frame;

    public static void Shake(float strength)
    {
        var cam = Camera.main;
        if (cam is null) return;
        var shake = cam.GetComponent<CameraShake>() ?? cam.gameObject.AddComponent<CameraShake>();
        shake.Begin(Math.Clamp(strength, 0f, 1f));
    }

    public bool isShaking => _left > 0f;

    private void Begin(float strength)
    {
        if (!isShaking)
        {
            _follow = GetComponent<CameraFollow>();
            _target = _follow is null ? transform : null;
            _base = _follow?.offset ?? new Vector2(transform.localPosition.X, transform.localPosition.Y);
        }
        _strength = MathF.Max(_strength * (_left / DURATION), strength);
        _left = DURATION;
    }

    protected override void LateUpdate()
    {
        if (!isShaking) return;
        _left -= Time.unscaledDeltaTime;
        float fade = MathF.Max(0f, _left / DURATION);
        // a fixed zig-zag: the same hit always shakes the same way
        _frame++;
        var jitter = new Vector2(_frame % 2 == 0 ? 1f : -1f, _frame % 3 == 0 ? 0.6f : -0.4f) * (AMPLITUDE * _strength * fade);
        Apply(_left > 0f ? _base + jitter : _base);
        if (_left <= 0f) _strength = 0f;
    }

    private void Apply(Vector2 at)
    {
        if (_follow is not null) _follow.offset = at;
        else if (_target is not null) _target.localPosition = new Vector3(at, _target.localPosition.Z);
    }
}
