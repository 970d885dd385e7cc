/*
 * Checks which effects play, when the per-key repeat guard drops one, how sources are reused and
 * how music obeys its switch. The constructor replaces the global audio backend before it starts
 * the kit, and Dispose puts the previous one back. Game time moves only when a test steps _kw, so
 * two calls without a step between them happen at the same instant. Errors are captured in _log
 * and compared word for word, so changing a message breaks these tests.
 */
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

/// <summary>The kit's sound manager over the game's real clips, on a silent backend that keeps time.</summary>
public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this still reads the backend that was
    /// active before the swap.
    /// </summary>
    private readonly IAudioBackend _previous = Korvane.Engine.Audio.backend;
    private readonly SilentAudioBackend _audio = new();
    private readonly KitWorld _kw = new();
    /// <summary>
    /// Capturing begins before StartKit, so an error logged during start-up would also fail the
    /// tests that compare the full error list.
    /// </summary>
    private readonly LogCapture _log = Debug.Capture();
    private readonly KVManager _kv;
    private SoundManager Sound => _kv.soundManager;

    public SoundManagerTests()
    {
        Korvane.Engine.Audio.backend = _audio;
        _kv = _kw.StartKit();
        _kw.Step();
    }

    public void Dispose()
    {
        _log.Dispose();
        _kw.Dispose();
        // Restored last, so that tearing down the world still runs against the silent backend.
        Korvane.Engine.Audio.backend = _previous;
    }

    /// <summary>
    /// Passing true counts inactive elements as well.
    /// </summary>
    private int EffectObjects() => Sound.GetComponentsInChildren<SoundElement>(true).Length;

    [Fact]
    public void Loads_every_effect_and_the_music_by_clip_name()
    {
        foreach (var name in new[] { "tap", "pickup", "board", "deliver", "hit", "runaway", "star", "win", "lose" })
            Assert.Equal(name, Sound.GetEffectAudioClip(name).name);
        var music = Sound.GetMusicAudioClip("music");
        Assert.Equal((1, 22050), (music.channels, music.frequency));
        Assert.InRange(music.length, 10f, 40f);
    }

    [Theory]
    [InlineData("", "", 0.03f, false)] // same key within the guard: dropped
    [InlineData("a", "b", 0.03f, true)] // another key has its own guard
    [InlineData("", "", 0f, true)] // delta 0 never blocks
    public void The_repeat_guard_counts_per_key(string firstKey, string secondKey, float delta, bool secondPlays)
    {
        Assert.NotNull(Sound.PlayEffect("tap", 1f, firstKey, delta));
        var second = Sound.PlayEffect("tap", 1f, secondKey, delta);
        Assert.Equal(secondPlays, second is not null);
    }

    [Fact]
    public void A_guarded_key_plays_again_after_its_delta_in_game_time_only()
    {
        Assert.NotNull(Sound.PlayEffect("tap", 1f, "", 0.5f));
        Time.timeScale = 0f;
        // 40 frames of 0.02 make 0.8 seconds of real time, longer than the 0.5 guard, yet the key
        // stays blocked because the time scale is 0.
        _kw.Steps(40); // real time passes, game time does not
        Assert.Null(Sound.PlayEffect("tap", 1f, "", 0.5f));
        Time.timeScale = 1f;
        // 26 frames make 0.52 seconds of game time, just past the guard.
        _kw.Steps(26);
        var again = Sound.PlayEffect("tap", 1f, "", 0.5f);
        Assert.NotNull(again);
        Assert.Equal(1, EffectObjects()); // the key's element is reused
        Assert.Equal("AudioSourceEffects-tap", again!.gameObject.name);
    }

    [Fact]
    public void One_shots_overlap_and_a_loop_restarts_on_its_own_source()
    {
        // The delta of 0 keeps the guard out of this test. Repeating a one-shot returns the same
        // source but adds a voice, so both sound together.
        var first = Sound.PlayEffect("win", 1f, 1f, "", 0f)!;
        int voices = _audio.voiceCount;
        Assert.Same(first, Sound.PlayEffect("win", 1f, 1f, "", 0f));
        Assert.Equal(voices + 1, _audio.voiceCount);

        var loop = Sound.PlayEffect("hit", 0.5f, 1.2f, true, "", 0f)!;
        // Repeating a loop leaves the voice count unchanged: it starts over and is not stacked on
        // itself.
        voices = _audio.voiceCount;
        Assert.Same(loop, Sound.PlayEffect("hit", 0.5f, 1.2f, true, "", 0f));
        Assert.Equal(voices, _audio.voiceCount);
        Assert.True(loop.loop && loop.isPlaying);
        Assert.Equal((0.5f, 1.2f), (loop.volume, loop.pitch));
        Sound.PauseEffect("hit");
        Assert.False(loop.isPlaying);
        Sound.UnPauseEffect("hit");
        Assert.True(loop.isPlaying);
    }

    [Fact]
    public void A_positioned_effect_moves_under_its_parent()
    {
        var car = new GameObject("Car");
        var source = Sound.PlayEffect("hit", 1f, 1f, car.transform, 7f, false, "car", 0f)!;
        Assert.Same(car.transform, source.transform.parent);
        // A spatial blend of 1 makes the sound fully positional, and 7 is the maximum distance
        // passed in the call.
        Assert.Equal((1f, 7f), (source.spatialBlend, source.maxDistance));
    }

    [Fact]
    public void With_effects_switched_off_nothing_is_made_and_nothing_logged()
    {
        _kv.dataManager.SetSoundEffect(false);
        Assert.Null(Sound.PlayEffect("tap"));
        Assert.Equal(0, EffectObjects());
        // With effects on, pausing an unknown name logs an error; with them off, the call must
        // stay silent.
        Sound.PauseEffect("never-played");
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Missing_names_and_effects_that_do_not_loop_are_reported()
    {
        Assert.Null(Sound.PlayEffect("horn"));
        Sound.PlayEffect("tap");
        Sound.PauseEffect("tap");
        Sound.StopEffect("horn");
        Assert.Null(Sound.GetEffectAudioSource("horn"));
        // The lines follow the call order: playing "horn", pausing the one-shot "tap", then
        // stopping and looking up "horn". Playing "tap" itself logs nothing.
        Assert.Equal(
            ["[SOUNDMANAGER] EFFECT NOT FOUND horn", "[SOUNDMANAGER] EFFECT NOT FOUND OR NOT LOOPING tap", "[SOUNDMANAGER] EFFECT NOT FOUND horn", "[SOUNDMANAGER] EFFECT NOT FOUND horn"],
            _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_destroyed_element_leaves_the_pool()
    {
        // The guard of 10 seconds is far longer than the single frame stepped below, so the second
        // call can succeed only if the guard went away with the element.
        var source = Sound.PlayEffect("tap", 1f, "", 10f)!;
        EngineObject.Destroy(source.gameObject);
        _kw.Step();
        Assert.NotNull(Sound.PlayEffect("tap", 1f, "", 10f)); // a fresh element, no guard left over
    }

    [Fact]
    public void Music_follows_the_switches_and_a_missing_track_keeps_the_old_one()
    {
        _kv.dataManager.SetSoundMusic(false);
        // A track requested while music is off is not remembered, so switching music on later has
        // nothing to start.
        Sound.PlayMusic("music");
        Assert.Null(Sound.GetMusicAudiosource());
        _kv.dataManager.SetSoundMusic(true);
        Sound.CheckStartStopMusic(); // nothing to resume yet
        Assert.Null(Sound.GetMusicAudiosource());

        Sound.PlayMusic("music", 0.4f);
        var music = Sound.GetMusicAudiosource()!;
        Assert.True(music.isPlaying && music.loop);
        Assert.Equal("AudioSourceMusics", music.gameObject.name);
        Sound.PlayMusic("jingle");
        Assert.Contains("[SOUNDMANAGER] MUSIC NOT FOUND jingle", _log.Messages(LogLevel.Error));
        // The failed lookup must leave clip, volume and playback alone, so the name has to be
        // resolved before the source is touched.
        Assert.Equal(("music", 0.4f, true), (music.clip!.name, music.volume, music.isPlaying));

        _kv.dataManager.SetSoundMusic(false);
        // CheckStartStopMusic applies the stored switch to the existing source: it pauses when
        // music is off and resumes when it is on.
        Sound.CheckStartStopMusic();
        Assert.False(music.isPlaying);
        Sound.UnPauseMusic(); // music is off: stays paused
        Assert.False(music.isPlaying);
        _kv.dataManager.SetSoundMusic(true);
        Sound.CheckStartStopMusic();
        Assert.True(music.isPlaying);
        Sound.StopMusic();
        Assert.Null(music.clip);
        Assert.False(music.isPlaying);
    }
}
