namespace Korvane.Engine;

/// <summary>
/// What the host's sound device does for the engine. Every sound plays on a voice named by a
/// positive id; 0 means nothing was started. Implementations log failures and never throw.
/// </summary>
public interface IAudioBackend
{
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);

    /// <summary>Sounding now: started, not paused, not finished or stopped.</summary>
    bool IsPlaying(int voice);

    /// <summary>Known to the backend: playing or paused.</summary>
    bool IsAlive(int voice);

    /// <summary>Seconds into the clip.</summary>
    float GetTime(int voice);

    /// <summary>The listener's master volume and pause.</summary>
    void SetListener(float volume, bool paused);
}

/// <summary>
/// The current world's audio backend. Headless (tests, CI, a scratch world) it is a silent one that
/// still keeps time; the host gives its own world the device's.
/// </summary>
public static class Audio
{
    public static IAudioBackend backend
    {
        get => World.current.audio.backend;
        set => World.current.audio.backend = value;
    }
}

/// <summary>The ears of the current world's game: one master volume and a pause for every sound.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => World.current.audio.volume;
        set => World.current.audio.volume = value;
    }

    public static bool pause
    {
        get => World.current.audio.pause;
        set => World.current.audio.pause = value;
    }
}

/// <summary>One world's backend and listener.</summary>
internal sealed class AudioState(World world)
{
    private IAudioBackend? _backend;
    private float _volume = 1f;
    private bool _pause;

    public IAudioBackend backend
    {
        get => _backend ??= new SilentAudioBackend(() => world.clock.realtime);
        set
        {
            _backend = value ?? new SilentAudioBackend(() => world.clock.realtime);
            _backend.SetListener(_volume, _pause);
        }
    }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Mathf.Clamp01(value) : _volume;
            backend.SetListener(_volume, _pause);
        }
    }

    public bool pause
    {
        get => _pause;
        set
        {
            _pause = value;
            backend.SetListener(_volume, _pause);
        }
    }
}

/// <summary>
/// A backend without a device: voices start, pause, resume and end on the real-time clock as if
/// they sounded, so game logic and tests behave the same with or without speakers.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public float length, pitch;
        public bool loop, paused;
        public double playedBefore;   // clip seconds played up to the last pause or pitch change
        public double since;          // real time the current run began
    }

    private readonly Dictionary<int, Voice> _voices = [];
    private int _next;
    private bool _listenerPaused;
    private readonly Func<double> _clock;

    public SilentAudioBackend(Func<double>? clock = null) => _clock = clock ?? (() => Time.realtimeSinceStartupAsDouble);

    public int voiceCount => _voices.Count(v => Alive(v.Key, v.Value));

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip is null) return 0;
        int id = ++_next;
        _voices[id] = new Voice { length = clip.length, pitch = MathF.Max(pitch, 0.01f), loop = loop, since = _clock() };
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.paused || !Alive(voice, v)) return;
        v.playedBefore = Played(v);
        v.paused = true;
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.paused) return;
        v.paused = false;
        v.since = _clock();
    }

    public void SetVolume(int voice, float volume) { }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.playedBefore = Played(v);
        v.since = _clock();
        v.pitch = MathF.Max(pitch, 0.01f);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.paused && !_listenerPaused && Alive(voice, v);

    public bool IsAlive(int voice) => _voices.TryGetValue(voice, out var v) && Alive(voice, v);

    public float GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !Alive(voice, v)) return 0f;
        double t = Played(v);
        return (float)(v.loop && v.length > 0f ? t % v.length : Math.Min(t, v.length));
    }

    public void SetListener(float volume, bool paused)
    {
        if (paused == _listenerPaused) return;
        // the listener's pause freezes every running voice's clock
        foreach (var v in _voices.Values)
        {
            if (v.paused) continue;
            if (paused) v.playedBefore = Played(v);
            else v.since = _clock();
        }
        _listenerPaused = paused;
    }

    private double Played(Voice v) =>
        v.paused || _listenerPaused ? v.playedBefore : v.playedBefore + (_clock() - v.since) * v.pitch;

    private bool Alive(int id, Voice v)
    {
        if (v.loop || Played(v) < v.length) return true;
        _voices.Remove(id);
        return false;
    }
}
