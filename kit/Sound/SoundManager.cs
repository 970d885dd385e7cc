/*
 * Plays sound clips by name from the tables of a SoundResourcesManager child that Awake creates.
 * The PlayEffect overloads pack their arguments into a SoundEffectSetup and pass it to
 * _PlayEffect, which checks the settings, finds the clip, and reuses or creates the source for
 * that key. The _effects table links each key to its source, and the pause, stop and lookup
 * methods read the same table. Music uses a single separate source, made at the first permitted
 * PlayMusic call.
 */
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// Plays named effects, each key on its own pooled source behind a repeat guard in game time, and
/// one looping music track. The kit's switches and the player's settings gate both.
/// </summary>
[CreationPriority(-10)]
public sealed class SoundManager : BaseManager
{
    /// <summary>Parameters of one effect request.</summary>
    public sealed class SoundEffectSetup
    {
        /// <summary>
        /// Seconds of game time during which the same key is refused after it plays.
        /// </summary>
        public float delta = 0.03f;
        /// <summary>
        /// Appended to the sound name to give a request its own source and its own repeat guard.
        /// </summary>
        public string key = "";
        public float volume = 1f;
        public float pitch = 1f;
        public bool loop;
        public Transform? spacialParent;
        public float spacialMaxDistance = 10f;
    }

    public ITemplate pfSoundElement = SoundElement.Template;

    private AudioSource? _audioSourceMusics;
    /// <summary>
    /// Indexed by sound name followed by the request's key. ClearDestroyedEffectObjects replaces
    /// the whole dictionary, so do not hold a reference to it.
    /// </summary>
    private Dictionary<string, SoundElement> _effects = new(StringComparer.Ordinal);
    private SoundResourcesManager _rc = null!;

    protected override void Awake()
    {
        kvManager.soundManager = this;
        _rc = CreateChild<SoundResourcesManager>();
    }

    // ---- effects ----

    public AudioSource? PlayEffect(string soundName, float volume, float pitch, Transform? spacialParent, float spacialMaxDistance,
        bool loop = false, string key = "", float delta = 0.03f) =>
        _PlayEffect(soundName, new SoundEffectSetup
        {
            volume = volume, pitch = pitch, spacialParent = spacialParent, spacialMaxDistance = spacialMaxDistance,
            loop = loop, key = key, delta = delta,
        });

    public AudioSource? PlayEffect(string soundName, float volume = 1f, string key = "", float delta = 0.03f) =>
        _PlayEffect(soundName, new SoundEffectSetup { volume = volume, key = key, delta = delta });

    public AudioSource? PlayEffect(string soundName, float volume, float pitch, string key = "", float delta = 0.03f) =>
        _PlayEffect(soundName, new SoundEffectSetup { volume = volume, pitch = pitch, key = key, delta = delta });

    public AudioSource? PlayEffect(string soundName, float volume, float pitch, bool loop, string key = "", float delta = 0.03f) =>
        _PlayEffect(soundName, new SoundEffectSetup { volume = volume, pitch = pitch, loop = loop, key = key, delta = delta });

    /// <summary>
    /// Returns the source that plays the clip, or null when sound is off, the name is unknown or
    /// the key is still guarded, so callers must expect null.
    /// </summary>
    private AudioSource? _PlayEffect(string soundName, SoundEffectSetup setup)
    {
        // Runs first so that the lookup below cannot return an element whose object or source is
        // gone.
        ClearDestroyedEffectObjects();
        // Both the kit's switch and the player's setting must be on. This comes before the name
        // check, so an unknown name is logged only while effects are enabled.
        if (!kvManager.kvConfig.SoundEffect || !kvManager.dataManager.GetSoundEffect()) return null;
        if (!_rc.effects.TryGetValue(soundName, out var clip))
        {
            Debug.LogError("[SOUNDMANAGER] EFFECT NOT FOUND " + soundName);
            return null;
        }
        // "coin" with key "2" is stored as "coin2", and that full text is what PauseEffect,
        // StopEffect and GetEffectAudioSource must be given.
        string effectKey = soundName + setup.key;
        // With a delta of 0.03, a key played at 10.00 is refused at 10.02 and accepted from 10.03.
        if (_effects.TryGetValue(effectKey, out var element) && Time.time < element.time) return null; // dropped, not delayed

        if (element is null)
        {
            element = EngineObject.Instantiate<SoundElement>(pfSoundElement, transform)!;
            element.gameObject.name = "AudioSourceEffects-" + soundName;
            // Removes the key as soon as the element is destroyed. The lambda reads the field when
            // it runs, so it acts on the current dictionary even after a cleanup has replaced it.
            element.onDestroyAction += () => _effects.Remove(effectKey);
            _effects[effectKey] = element;
        }
        element.time = Time.time + setup.delta;

        var source = element.audioSource!;
        source.volume = setup.volume;
        source.pitch = setup.pitch;
        if (setup.spacialParent is not null)
        {
            // The source shares its object with the SoundElement, so the whole element moves under
            // the new parent and is destroyed with it. The next request for that key then creates
            // a fresh one.
            source.transform.SetParent(setup.spacialParent, false);
            source.transform.localPosition = System.Numerics.Vector3.Zero;
            source.maxDistance = setup.spacialMaxDistance;
            source.spatialBlend = 1f;
        }
        // A loop needs the clip set on the source, which lets it be paused and resumed. Other
        // effects go through PlayOneShot, so a repeat can overlap the tail of the previous one.
        if (setup.loop)
        {
            source.clip = clip;
            source.loop = true;
            source.Play();
        }
        else source.PlayOneShot(clip);
        return source;
    }

    private void ClearDestroyedEffectObjects()
    {
        // Survivors are copied to a new dictionary, which avoids removing entries from the one
        // being enumerated.
        var kept = new Dictionary<string, SoundElement>(StringComparer.Ordinal);
        foreach (var (key, element) in _effects)
            if (element.IsAlive() && element.audioSource.IsAlive()) kept[key] = element;
        _effects = kept;
    }

    public void PauseEffect(string soundName) => PauseOrResume(soundName, pause: true);

    public void UnPauseEffect(string soundName) => PauseOrResume(soundName, pause: false);

    /// <summary>
    /// Acts on looping effects only. A key missing from the table is ignored silently, while one
    /// found with a dead or non-looping source is logged.
    /// </summary>
    private void PauseOrResume(string soundName, bool pause)
    {
        if (!_effects.TryGetValue(soundName, out var element)) return;
        var source = element.audioSource;
        if (source.IsAlive() && source!.loop)
        {
            if (pause) source.Pause();
            else source.UnPause();
        }
        else Debug.LogError("[SOUNDMANAGER] EFFECT NOT FOUND OR NOT LOOPING " + soundName);
    }

    /// <summary>
    /// Stops the sound but keeps the element in the table, ready for the next request with that
    /// key.
    /// </summary>
    public void StopEffect(string soundName)
    {
        if (_effects.TryGetValue(soundName, out var element) && element.audioSource.IsAlive()) element.audioSource!.Stop();
        else Debug.LogError("[SOUNDMANAGER] EFFECT NOT FOUND " + soundName);
    }

    public AudioSource? GetEffectAudioSource(string soundName)
    {
        if (_effects.TryGetValue(soundName, out var element) && element.audioSource.IsAlive()) return element.audioSource;
        Debug.LogError("[SOUNDMANAGER] EFFECT NOT FOUND " + soundName);
        return null;
    }

    /// <summary>Callers check that the name is in the table first.</summary>
    public AudioClip GetEffectAudioClip(string soundName) => _rc.effects[soundName];

    /// <summary>Callers check that the name is in the table first.</summary>
    public AudioClip GetMusicAudioClip(string soundName) => _rc.musics[soundName];

    // ---- music ----

    private bool CanMusic() => kvManager.kvConfig.SoundMusic && kvManager.dataManager.GetSoundMusic();

    /// <summary>
    /// Replaces the current track. A request made while music is off is not remembered, so the
    /// caller has to ask again once it is on.
    /// </summary>
    public void PlayMusic(string musicName, float volume = 0.5f)
    {
        if (!CanMusic()) return;
        if (_audioSourceMusics is null)
        {
            var go = new GameObject("AudioSourceMusics");
            go.transform.SetParent(transform, false);
            _audioSourceMusics = go.AddComponent<AudioSource>();
            _audioSourceMusics.playOnAwake = false;
            _audioSourceMusics.loop = true;
        }
        // Checked before the source is touched, so an unknown name leaves the current track
        // playing.
        if (!_rc.musics.TryGetValue(musicName, out var clip))
        {
            Debug.LogError("[SOUNDMANAGER] MUSIC NOT FOUND " + musicName);
            return;
        }
        _audioSourceMusics.clip = clip;
        _audioSourceMusics.volume = volume;
        _audioSourceMusics.Play();
    }

    public void PauseMusic() => _audioSourceMusics?.Pause();

    /// <summary>
    /// Checks the settings again, so a game resuming from a pause does not bring back music the
    /// player has turned off.
    /// </summary>
    public void UnPauseMusic()
    {
        if (_audioSourceMusics is not null && CanMusic()) _audioSourceMusics.UnPause();
    }

    public void StopMusic()
    {
        if (_audioSourceMusics is null) return;
        _audioSourceMusics.clip = null;
        _audioSourceMusics.Stop();
    }

    /// <summary>
    /// Null until a PlayMusic call has passed the settings check.
    /// </summary>
    public AudioSource? GetMusicAudiosource() => _audioSourceMusics;

    /// <summary>Follows the player's music setting only; the kit's switch is not consulted here.</summary>
    public void CheckStartStopMusic()
    {
        if (_audioSourceMusics is null) return;
        // Pauses instead of stopping, so the track picks up where it was when the player turns
        // music back on.
        if (kvManager.dataManager.GetSoundMusic()) _audioSourceMusics.UnPause();
        else _audioSourceMusics.Pause();
    }

    /// <summary>
    /// Adds a component on a new child object, named after its type unless a name is given.
    /// </summary>
    private T CreateChild<T>(string name = "") where T : Component, new()
    {
        if (string.IsNullOrEmpty(name)) name = typeof(T).Name;
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        return go.AddComponent<T>();
    }
}
