/*
 * Checks which presets VibrationManager plays, when its per-key guard drops a repeat, and how
 * DesktopHaptics turns an impact into a camera shake. The constructor gives the kit's manager a
 * RecordingHaptics, so tests compare the ordered list of what was played. Guard times pass only
 * through steps of _kw, 0.02 seconds each by default.
 */
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

public sealed class VibrationManagerTests : IDisposable
{
    private readonly KitWorld _kw = new();
    private readonly KVManager _kv;
    private readonly RecordingHaptics _haptics = new();
    private VibrationManager Vibration => _kv.vibrationManager;

    public VibrationManagerTests()
    {
        _kv = _kw.StartKit();
        Vibration.haptics = _haptics;
        _kw.Step();
    }

    public void Dispose() => _kw.Dispose();

    /// <summary>
    /// The rows sit on both sides of each limit: 0.66 is still medium and 0.33 still light.
    /// </summary>
    [Theory]
    [InlineData(0.67f, "HeavyImpact")]
    [InlineData(0.66f, "MediumImpact")]
    [InlineData(0.34f, "MediumImpact")]
    [InlineData(0.33f, "LightImpact")]
    [InlineData(0f, "LightImpact")]
    public void SmartImpact_chooses_the_preset_by_strength(float impact, string preset)
    {
        Vibration.SmartImpact(impact);
        Assert.Equal([preset], _haptics.played);
    }

    [Fact]
    public void The_guard_is_per_key_and_drops_repeats_within_its_delta()
    {
        Vibration.LightImpact();
        Vibration.LightImpact(); // same key, same instant: dropped
        Vibration.HeavyImpact(); // another key
        Vibration.CustomVibration(0.5f, 0.2f, 0.1f); // key "" against "LightImpact-"
        // The extra key "car" has its own guard, so this plays although the plain LightImpact was
        // just dropped.
        Vibration.LightImpact(0.03f, "car");
        Vibration.Selection(0f);
        Vibration.Selection(0f); // delta 0 never blocks
        Assert.Equal(["LightImpact", "HeavyImpact", "Constant(0.5, 0.2, 0.1)", "LightImpact", "Selection", "Selection"], _haptics.played);
        // Two frames, 0.04 seconds, outlast the default guard, so the next call becomes the
        // seventh entry.
        _kw.Steps(2);
        Vibration.LightImpact();
        Assert.Equal("LightImpact", _haptics.played[^1]);
        Assert.Equal(7, _haptics.played.Count);
    }

    [Fact]
    public void A_paused_game_keeps_a_key_blocked()
    {
        Vibration.Warning(0.1f);
        Time.timeScale = 0f;
        // These 20 frames add no game time, so the second call is dropped; the 6 frames after it
        // add 0.12 seconds, past the 0.1 guard, and the third plays.
        _kw.Steps(20);
        Vibration.Warning(0.1f);
        Time.timeScale = 1f;
        _kw.Steps(6);
        Vibration.Warning(0.1f);
        Assert.Equal(["Warning", "Warning"], _haptics.played);
    }

    [Fact]
    public void Switched_off_stores_nothing_so_switching_on_vibrates_at_once()
    {
        _kv.dataManager.SetVibration(false);
        // If this refused call recorded its time, the five-second guard would also drop the one
        // below, as no frame passes between them.
        Vibration.Success(5f);
        Assert.Empty(_haptics.played);
        _kv.dataManager.SetVibration(true);
        Vibration.Success(5f);
        Assert.Equal(["Success"], _haptics.played);
    }

    [Fact]
    public void Desktop_impacts_shake_the_camera_briefly_and_it_comes_back()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.tag = "MainCamera";
        var follow = cam.gameObject.AddComponent<CameraFollow>();
        // The shake is visible in this offset; a start value other than zero shows that it is
        // restored and not merely cleared.
        follow.offset = new System.Numerics.Vector2(1f, 2f);
        var desktop = new DesktopHaptics();
        desktop.Play(HapticPreset.HeavyImpact);
        _kw.Step(0.02f);
        Assert.NotEqual(new System.Numerics.Vector2(1f, 2f), follow.offset);
        Assert.InRange(System.Numerics.Vector2.Distance(follow.offset, new(1f, 2f)), 0f, CameraShake.AMPLITUDE * 1.2f);
        _kw.Steps(20);
        Assert.Equal(new System.Numerics.Vector2(1f, 2f), follow.offset);
        desktop.Play(HapticPreset.Selection); // no shake for a tick
        _kw.Step();
        Assert.Equal(new System.Numerics.Vector2(1f, 2f), follow.offset);
    }
}
