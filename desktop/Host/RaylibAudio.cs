using Korvane.Engine;
using Raylib_cs;

namespace Korvane.Desktop.Host;

/// <summary>Audio through the window library's device; silent (with one warning) when no device opens.</summary>
public sealed class RaylibAudio : IDisposable
{
    public bool available { get; private set; }

    public static RaylibAudio Open()
    {
        var audio = new RaylibAudio();
        if (MayHaveDevice())
        {
            Raylib.InitAudioDevice();
            audio.available = Raylib.IsAudioDeviceReady();
        }
        if (!audio.available) Debug.LogWarning("[Audio] No audio device could be opened; running silently.");
        return audio;
    }

    public void Update() { }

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

    public void Dispose()
    {
        if (available) Raylib.CloseAudioDevice();
        available = false;
    }
}
