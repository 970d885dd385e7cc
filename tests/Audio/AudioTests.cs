/*
 * Checks AudioSource playback and the global listener pause without sound or waiting. The
 * constructor puts a silent backend into the engine's static slot, and that backend takes its time
 * from _now, so a test plays a clip forward by adding seconds to the field. The tests then compare
 * the source's clock, its playing flag and the backend's count of sounding voices. Dispose puts
 * the former backend back, since the slot outlives each test.
 */
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private double _now;
    private readonly SilentAudioBackend _backend;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the backend from before
    /// the swap.
    /// </summary>
    private readonly IAudioBackend _previous = Korvane.Engine.Audio.backend;
    private readonly TestWorld _tw = new();

    public AudioTests()
    {
        // The lambda reads the field at each call, so later additions to _now reach the backend.
        _backend = new SilentAudioBackend(() => _now);
        Korvane.Engine.Audio.backend = _backend;
    }

    public void Dispose()
    {
        // The pause is static: a test that fails while paused would otherwise leave it on for the
        // next one.
        AudioListener.pause = false;
        Korvane.Engine.Audio.backend = _previous;
        _tw.Dispose();
    }

    /// <summary>A clip of <paramref name="seconds"/> of silence at 1 kHz.</summary>
    private static AudioClip Clip(float seconds) => AudioClip.FromPcm16("tone", new short[(int)(seconds * 1000)], 1, 1000);

    private AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void Play_pause_unpause_and_stop_keep_the_clip_clock()
    {
        var s = Source(Clip(2f));
        s.Play();
        _now += 0.5;
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);

        s.Pause();
        _now += 10;
        Assert.False(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);

        s.UnPause();
        _now += 0.25;
        Assert.True(s.isPlaying);
        Assert.Equal(0.75f, s.time, 3);

        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void A_clip_ends_on_its_own_unless_it_loops()
    {
        var once = Source(Clip(1f));
        var looped = Source(Clip(1f), loop: true);
        once.pitch = 2f;
        once.Play();
        looped.Play();
        _now += 0.6;
        Assert.False(once.isPlaying); // 1.2 s of clip at double speed
        Assert.True(looped.isPlaying);
        _now += 0.8;
        // 0.6 + 0.8 = 1.4 s into a 1 s clip, which wraps to 0.4.
        Assert.Equal(0.4f, looped.time, 3);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_voice()
    {
        var s = Source(Clip(3f));
        var blip = Clip(0.5f);
        s.Play();
        s.PlayOneShot(blip);
        _now += 0.2;
        s.PlayOneShot(blip, 0.5f);
        // The main voice plus two blips: the second blip doesn't cut off the first.
        Assert.Equal(3, _backend.voiceCount);
        _now += 0.4; // the first blip is over, the second still sounds
        Assert.Equal(2, _backend.voiceCount);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, _backend.voiceCount);

        var quiet = Source(null);
        quiet.PlayOneShot(blip);
        _now += 0.1;
        Assert.True(quiet.isPlaying);
        quiet.PlayOneShot(null); // ignored
        Assert.Equal(1, _backend.voiceCount);
    }

    [Fact]
    public void Listener_pause_freezes_every_voice_and_a_clipless_play_warns()
    {
        var s = Source(Clip(2f));
        s.Play();
        _now += 0.5;
        AudioListener.pause = true;
        _now += 5;
        Assert.False(s.isPlaying);
        // The 5 s under pause don't count: the clock stays at 0.5, and the next 0.5 s bring it to
        // 1.
        Assert.Equal(0.5f, s.time, 3);
        AudioListener.pause = false;
        _now += 0.5;
        Assert.Equal(1f, s.time, 3);

        using var log = Debug.Capture();
        Source(null).Play();
        Assert.True(log.Contains("no clip", LogLevel.Warning));
    }

    [Fact]
    public void Play_on_awake_starts_at_the_first_frame_and_disabling_stops()
    {
        var s = new GameObject("music").AddComponent<AudioSource>();
        s.clip = Clip(1f);
        s.loop = true;
        _tw.Step();
        Assert.True(s.isPlaying);
        s.enabled = false;
        Assert.False(s.isPlaying);
    }
}
