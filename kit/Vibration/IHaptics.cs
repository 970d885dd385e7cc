namespace Korvane.Vostrel;

/// <summary>The nine haptic presets, by the code the kit passes for them.</summary>
public enum HapticPreset
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
}

/// <summary>What the kit needs from the device's haptics.</summary>
public interface IHaptics
{
    void Play(HapticPreset preset);

    /// <summary>A constant vibration; amplitude and frequency 0..1, duration in seconds.</summary>
    void Constant(float amplitude, float frequency, float duration);
}

/// <summary>Remembers every request, in order; for tests.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public readonly List<string> played = [];

    public void Play(HapticPreset preset) => played.Add(preset.ToString());

    public void Constant(float amplitude, float frequency, float duration) =>
        played.Add(FormattableString.Invariant($"Constant({amplitude}, {frequency}, {duration})"));
}
