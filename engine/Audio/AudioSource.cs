/*
 * Tracks the voices this source has started on its world's audio backend, one main voice and a
 * list of one-shots, and passes pitch, pause, resume and stop on to them by id. Gain works out a
 * voice's volume when it starts; Refresh sends it again when volume or mute is set, and on each
 * LateUpdate while spatialBlend is above 0. Disabling or destroying the source stops and forgets
 * them.
 */
using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Plays clips from a place in the world. <see cref="Play"/> restarts the source's own voice;
/// <see cref="PlayOneShot"/> adds overlapping voices. With <see cref="spatialBlend"/> above 0 the
/// volume falls off linearly with the distance to the main camera, to silence at <see cref="maxDistance"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f, _pitch = 1f;
    /// <summary>
    /// 0 means no voice. The id stays after the clip runs out, so only the backend can tell whether
    /// it still sounds.
    /// </summary>
    private int _voice;
    /// <summary>
    /// Each scale is kept so Refresh can work out that one-shot's gain again.
    /// </summary>
    private readonly List<(int voice, float scale)> _oneShots = [];
    private bool _paused;

    /// <summary>Its own world's backend, whichever world is current.</summary>
    private IAudioBackend Backend => (home ?? World.current).audio.backend;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    private bool _mute;

    public bool mute { get => _mute; set { _mute = value; Refresh(); } }

    /// <summary>0 = flat (2D), 1 = fully by distance.</summary>
    public float spatialBlend { get; set; }

    public float maxDistance { get; set; } = 50f;

    public float volume
    {
        get => _volume;
        // NaN or infinity keeps the old volume.
        set { _volume = float.IsFinite(value) ? Mathf.Clamp01(value) : _volume; Refresh(); }
    }

    public float pitch
    {
        get => _pitch;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) return;
            _pitch = value;
            var b = Backend;
            if (_voice != 0) b.SetPitch(_voice, value);
            foreach (var (v, _) in _oneShots) b.SetPitch(v, value);
        }
    }

    /// <summary>The source's own voice or any one-shot is sounding.</summary>
    public bool isPlaying
    {
        get
        {
            var b = Backend;
            if (_voice != 0 && b.IsPlaying(_voice)) return true;
            foreach (var (v, _) in _oneShots) if (b.IsPlaying(v)) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip of the source's own voice.</summary>
    public float time => _voice != 0 ? Backend.GetTime(_voice) : 0f;

    protected internal override void Start()
    {
        if (playOnAwake && clip is not null) Play();
    }

    public void Play()
    {
        var b = Backend;
        if (_voice != 0) b.Stop(_voice);
        _voice = 0;
        _paused = false;
        if (clip is null)
        {
            Debug.LogWarning($"[AudioSource] {name} has no clip to play.");
            return;
        }
        _voice = b.Play(clip, Gain(1f), _pitch, loop);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        // A finished one-shot does not remove itself; without this the list would grow with every
        // call.
        Prune();
        int v = Backend.Play(oneShot, Gain(volumeScale), _pitch, false);
        if (v != 0) _oneShots.Add((v, volumeScale));
    }

    public void Pause()
    {
        var b = Backend;
        if (_voice != 0) b.Pause(_voice);
        foreach (var (v, _) in _oneShots) b.Pause(v);
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        var b = Backend;
        if (_voice != 0) b.Resume(_voice);
        foreach (var (v, _) in _oneShots) b.Resume(v);
        _paused = false;
    }

    public void Stop()
    {
        var b = Backend;
        if (_voice != 0) b.Stop(_voice);
        foreach (var (v, _) in _oneShots) b.Stop(v);
        _voice = 0;
        _oneShots.Clear();
        _paused = false;
    }

    protected internal override void LateUpdate()
    {
        // Source and camera can move without a setter being called, so the distance is measured
        // again each frame.
        if (spatialBlend > 0f) Refresh();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>
    /// A paused voice still counts as alive, so it stays listed for UnPause.
    /// </summary>
    private void Prune() => _oneShots.RemoveAll(o => !Backend.IsAlive(o.voice));

    private void Refresh()
    {
        var b = Backend;
        if (_voice != 0) b.SetVolume(_voice, Gain(1f));
        foreach (var (v, scale) in _oneShots) b.SetVolume(v, Gain(scale));
    }

    /// <summary>
    /// With volume 0.8, scale 0.5, spatialBlend 0.5 and the camera 20 away of a maxDistance of 50,
    /// g is 0.4, falloff 0.6 and the blend factor 0.8, giving 0.32.
    /// </summary>
    private float Gain(float scale)
    {
        if (_mute) return 0f;
        float g = _volume * scale;
        if (spatialBlend <= 0f) return g;
        var cam = Camera.main;
        if (cam is null) return g;
        var d = Vector2.Distance(transform.position.XY(), cam.transform.position.XY());
        // Only x and y count towards the distance. A maxDistance of 0 or less gives silence at
        // full blend and avoids dividing by zero.
        float falloff = maxDistance > 0f ? Mathf.Clamp01(1f - d / maxDistance) : 0f;
        return g * Mathf.Lerp(1f, falloff, Mathf.Clamp01(spatialBlend));
    }
}
