using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// The kit's front to the device's haptics: nine presets, a constant vibration and an impact
/// chooser, each behind the kit's switch, the player's setting and a per-key repeat guard in game time.
/// </summary>
[CreationPriority(-15)]
public sealed class VibrationManager : BaseManager
{
    private const int CUSTOM = -1;

    /// <summary>The device's haptics; the desktop one unless a test puts another in.</summary>
    public IHaptics haptics = new DesktopHaptics();

    private readonly Dictionary<string, float> _vibrations = new(StringComparer.Ordinal);

    protected override void Awake() => kvManager.vibrationManager = this;

    public void SoftImpact(float delta = 0.03f, string key = "") => _VibrationCheck((int)HapticPreset.SoftImpact, delta, "SoftImpact-" + key);
    public void LightImpact(float delta = 0.03f, string key = "") => _VibrationCheck((int)HapticPreset.LightImpact, delta, "LightImpact-" + key);
    public void MediumImpact(float delta = 0.03f, string key = "") => _VibrationCheck((int)HapticPreset.MediumImpact, delta, "MediumImpact-" + key);
    public void HeavyImpact(float delta = 0.03f, string key = "") => _VibrationCheck((int)HapticPreset.HeavyImpact, delta, "HeavyImpact-" + key);
    public void RigidImpact(float delta = 0.03f, string key = "") => _VibrationCheck((int)HapticPreset.RigidImpact, delta, "RigidImpact-" + key);
    public void Failure(float delta = 0.03f, string key = "") => _VibrationCheck((int)HapticPreset.Failure, delta, "Failure-" + key);
    public void Selection(float delta = 0.03f, string key = "") => _VibrationCheck((int)HapticPreset.Selection, delta, "Selection-" + key);
    public void Success(float delta = 0.03f, string key = "") => _VibrationCheck((int)HapticPreset.Success, delta, "Success-" + key);
    public void Warning(float delta = 0.03f, string key = "") => _VibrationCheck((int)HapticPreset.Warning, delta, "Warning-" + key);

    /// <summary>A constant vibration; its guard key is <paramref name="key"/> itself.</summary>
    public void CustomVibration(float amplitude, float frequency, float duration, float delta = 0.03f, string key = "") =>
        _VibrationCheck(CUSTOM, delta, key, amplitude, frequency, duration);

    /// <summary>Heavy above 0.66, medium above 0.33, light otherwise.</summary>
    public void SmartImpact(float impact, float delta = 0.03f, string key = "")
    {
        if (impact > 0.66f) HeavyImpact(delta, key);
        else if (impact > 0.33f) MediumImpact(delta, key);
        else LightImpact(delta, key);
    }

    private void _VibrationCheck(int type, float delta, string key, float amplitude = 0f, float frequency = 0f, float duration = 0f)
    {
        if (!kvManager.kvConfig.Vibration || !kvManager.dataManager.GetVibration()) return;
        if (_vibrations.TryGetValue(key, out float until) && Time.time < until) return; // dropped, not delayed
        _Vibration(type, delta, key, amplitude, frequency, duration);
    }

    private void _Vibration(int type, float delta, string key, float amplitude, float frequency, float duration)
    {
        _vibrations[key] = Time.time + delta;
        if (type == CUSTOM) haptics.Constant(amplitude, frequency, duration);
        else haptics.Play((HapticPreset)type);
    }
}
