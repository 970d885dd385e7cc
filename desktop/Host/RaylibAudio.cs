/*
 * Plays clips through raylib and hands out integer voice ids that the other calls take. Play gets
 * the clip's data from Load, which caches it per clip, and registers a Voice that is either a
 * music stream or a sound alias. Update must run each frame: it refills streams, restarts short
 * loops and frees finished one-shots. Positions of sounds are computed from the clock, so pausing,
 * resuming and pitch changes must keep each voice's time fields in step. Dispose stops the voices
 * before it releases the clip data they use.
 */
using System.Runtime.InteropServices;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.Desktop.Host;

/// <summary>
/// Audio through the window library's device. Short clips are decoded once into sounds and played
/// on aliases so one-shots overlap; long loops stream as music. When no device opens, one warning
/// is logged and the engine keeps its silent backend.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Looping clips longer than this stream instead of being decoded whole.</summary>
    private const float StreamAbove = 8f;

    /// <summary>
    /// One playing or paused instance of a clip. Depending on isMusic, only music or only sound is
    /// valid.
    /// </summary>
    private sealed class Voice
    {
        public Sound sound;
        public Music music;
        public bool isMusic, loop, paused;
        public float length, pitch = 1f, volume = 1f;
        /// <summary>
        /// Position bookkeeping: playedBefore is the clip time in seconds banked so far, and since
        /// is the clock time from which the current stretch counts.
        /// </summary>
        public double playedBefore, since;
        public Loaded source = null!;
    }

    /// <summary>
    /// What is kept per clip until Dispose: the decoded sound and, for long clips, an unmanaged
    /// copy of the encoded bytes.
    /// </summary>
    private sealed class Loaded
    {
        public Sound sound;
        public bool hasSound;
        /// <summary>
        /// Aliases handed back by Stop, reused by the next Play of the same clip.
        /// </summary>
        public readonly Stack<Sound> freeAliases = new();
        public IntPtr streamData;
        public int streamBytes;
    }

    /// <summary>
    /// Keyed by object identity, so two clip objects with equal content are loaded separately.
    /// </summary>
    private readonly Dictionary<AudioClip, Loaded> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _ended = [];
    private int _next;
    private bool _listenerPaused;

    public bool available { get; private set; }

    /// <summary>
    /// Returns an instance even when no device opens; its Play then returns 0 and Update does
    /// nothing.
    /// </summary>
    public static RaylibAudio Open()
    {
        var audio = new RaylibAudio();
        if (MayHaveDevice())
        {
            Raylib.InitAudioDevice();
            audio.available = Raylib.IsAudioDeviceReady();
        }
        if (audio.available) Audio.backend = audio;
        else Debug.LogWarning("[Audio] No audio device could be opened; running silently.");
        return audio;
    }

    /// <summary>
    /// On Linux, without a sound card or a sound server there is nothing to open, and trying only
    /// fills the console with the sound library's complaints.
    /// </summary>
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private static double Now => Raylib.GetTime();

    /// <summary>Per frame: feeds the music streams, loops short looping sounds and frees ended voices.</summary>
    public void Update()
    {
        if (!available) return;
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            // A paused sound reports as not playing, so without this check it would be restarted
            // or freed as if it had ended.
            if (v.paused || _listenerPaused) continue;
            if (v.isMusic)
            {
                Raylib.UpdateMusicStream(v.music);
                continue;
            }
            if (Raylib.IsSoundPlaying(v.sound)) continue;
            if (v.loop)
            {
                // Short loops have no native looping: they restart on the first Update after they
                // end, and their position starts again from zero.
                Raylib.PlaySound(v.sound);
                v.playedBefore = 0;
                v.since = Now;
            }
            else _ended.Add(id);
        }
        foreach (int id in _ended) Stop(id);
    }

    /// <summary>
    /// Returns a voice id from 1 upwards, or 0 when nothing was started. Lookups on 0 find no
    /// voice, so callers can pass it on to the other methods.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!available || clip is null) return 0;
        var loaded = Load(clip);
        if (loaded is null) return 0;
        var v = new Voice { loop = loop, length = clip.length, source = loaded, pitch = pitch, volume = volume, since = Now };
        if (loop && clip.length > StreamAbove && loaded.streamData != IntPtr.Zero)
        {
            v.isMusic = true;
            // The native loader reads the extension as a zero-terminated C string and picks the
            // decoder by it.
            var ext = clip.format == AudioFormat.Ogg ? ".ogg\0"u8 : ".wav\0"u8;
            fixed (byte* e = ext) v.music = Raylib.LoadMusicStreamFromMemory((sbyte*)e, (byte*)loaded.streamData, loaded.streamBytes);
            v.music.Looping = true;
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.SetMusicPitch(v.music, pitch);
            Raylib.PlayMusicStream(v.music);
        }
        else
        {
            if (!loaded.hasSound) return 0;
            // A reused alias still has the volume and pitch of its last use, so both are set
            // before it plays.
            v.sound = loaded.freeAliases.Count > 0 ? loaded.freeAliases.Pop() : Raylib.LoadSoundAlias(loaded.sound);
            Raylib.SetSoundVolume(v.sound, volume);
            Raylib.SetSoundPitch(v.sound, pitch);
            Raylib.PlaySound(v.sound);
        }
        int id = ++_next;
        _voices[id] = v;
        // A voice started while the listener is paused is registered but held at once; SetListener
        // resumes it later.
        if (_listenerPaused) PauseRaw(v);
        return id;
    }

    private static string Ext(AudioClip clip) => clip.format == AudioFormat.Ogg ? ".ogg" : ".wav";

    /// <summary>
    /// A clip that cannot be decoded or streamed is not cached, so every further Play tries again
    /// and logs again.
    /// </summary>
    private Loaded? Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var loaded)) return loaded;
        loaded = new Loaded();
        if (clip.length > StreamAbove)
        {
            // a stream reads its bytes for as long as it plays: keep them off the managed heap
            loaded.streamData = Marshal.AllocHGlobal(clip.bytes.Length);
            Marshal.Copy(clip.bytes, 0, loaded.streamData, clip.bytes.Length);
            loaded.streamBytes = clip.bytes.Length;
        }
        // Long clips are decoded too, because they play as a sound when not looping. If decoding
        // fails but stream bytes exist, the clip is kept and only looping playback can work.
        var wave = Raylib.LoadWaveFromMemory(Ext(clip), clip.bytes);
        if (wave.SampleCount > 0)
        {
            loaded.sound = Raylib.LoadSoundFromWave(wave);
            loaded.hasSound = true;
            Raylib.UnloadWave(wave);
        }
        else if (loaded.streamData == IntPtr.Zero)
        {
            Debug.LogError($"[Audio] Could not decode the clip {clip.name}.");
            return null;
        }
        _clips[clip] = loaded;
        return loaded;
    }

    /// <summary>
    /// Frees the stream or returns the alias to its clip. Unknown or already ended ids are ignored,
    /// so stopping twice is harmless.
    /// </summary>
    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.isMusic)
        {
            Raylib.StopMusicStream(v.music);
            Raylib.UnloadMusicStream(v.music);
        }
        else
        {
            Raylib.StopSound(v.sound);
            v.source.freeAliases.Push(v.sound);
        }
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.paused) return;
        // Must come before paused is set: once it is, Played returns only the banked time and the
        // current stretch would be lost.
        v.playedBefore = Played(v);
        v.paused = true;
        PauseRaw(v);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.paused) return;
        v.paused = false;
        v.since = Now;
        // Under a paused listener the voice only loses its own pause; SetListener starts it and
        // resets since.
        if (!_listenerPaused) ResumeRaw(v);
    }

    private static void PauseRaw(Voice v)
    {
        if (v.isMusic) Raylib.PauseMusicStream(v.music);
        else Raylib.PauseSound(v.sound);
    }

    private static void ResumeRaw(Voice v)
    {
        if (v.isMusic) Raylib.ResumeMusicStream(v.music);
        else Raylib.ResumeSound(v.sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.volume = volume;
        if (v.isMusic) Raylib.SetMusicVolume(v.music, volume);
        else Raylib.SetSoundVolume(v.sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        // Banks the time so far at the old pitch, so that the new one applies only from now on.
        v.playedBefore = Played(v);
        v.since = Now;
        v.pitch = pitch;
        if (v.isMusic) Raylib.SetMusicPitch(v.music, pitch);
        else Raylib.SetSoundPitch(v.sound, pitch);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.paused && !_listenerPaused;

    /// <summary>
    /// A finished one-shot still counts as alive until the next Update removes it.
    /// </summary>
    public bool IsAlive(int voice) => _voices.ContainsKey(voice);

    public float GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return 0f;
        if (v.isMusic) return Raylib.GetMusicTimePlayed(v.music);
        double t = Played(v);
        // Wraps for loops and clamps for one-shots: 6 seconds played of a 4 second clip gives 2
        // when looping, 4 otherwise.
        return (float)(v.loop && v.length > 0f ? t % v.length : Math.Min(t, v.length));
    }

    /// <summary>
    /// Clip time runs at the pitch: 3 seconds banked plus 2 clock seconds at pitch 1.5 gives 6.
    /// While paused only the banked part counts.
    /// </summary>
    private double Played(Voice v) =>
        v.paused || _listenerPaused ? v.playedBefore : v.playedBefore + (Now - v.since) * v.pitch;

    public void SetListener(float volume, bool paused)
    {
        if (!available) return;
        Raylib.SetMasterVolume(volume);
        if (paused == _listenerPaused) return;
        foreach (var v in _voices.Values)
        {
            // Voices paused on their own stay paused and keep their banked time through both
            // transitions.
            if (v.paused) continue;
            if (paused)
            {
                v.playedBefore = Played(v);
                PauseRaw(v);
            }
            else
            {
                v.since = Now;
                ResumeRaw(v);
            }
        }
        // Set only after the loop, because Played reads this flag and would leave out the running
        // stretch if it were already true.
        _listenerPaused = paused;
    }

    public void Dispose()
    {
        if (!available) return;
        // Stopping first returns each alias to its clip's stack and closes the streams, so the
        // loop below finds every alias and frees no bytes still being read.
        foreach (int id in _voices.Keys.ToArray()) Stop(id);
        foreach (var l in _clips.Values)
        {
            // Aliases share the sample data of their source sound, so they go before it.
            foreach (var alias in l.freeAliases) Raylib.UnloadSoundAlias(alias);
            if (l.hasSound) Raylib.UnloadSound(l.sound);
            if (l.streamData != IntPtr.Zero) Marshal.FreeHGlobal(l.streamData);
        }
        _clips.Clear();
        if (ReferenceEquals(Audio.backend, this)) Audio.backend = new SilentAudioBackend();
        Raylib.CloseAudioDevice();
        available = false;
    }
}
