using System.Runtime.CompilerServices;
using Korvane.Engine;

namespace Korvane.Tests.Platform;

/// <summary>Temp folders for files a test makes, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("korvane-test-").FullName;

    public string File(string relative, byte[] bytes)
    {
        string full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, bytes);
        return full;
    }

    public string File(string relative, string text) => File(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

internal static class PlatformSandbox
{
    /// <summary>
    /// No test ever touches the user's real preference file or device identifier: before anything
    /// runs, the store points at a folder of this test run.
    /// </summary>
    [ModuleInitializer]
    internal static void KeepPreferencesOutOfTheUsersFolder()
    {
        string dir = Directory.CreateTempSubdirectory("korvane-test-prefs-").FullName;
        PlayerPrefs.SetDataFolder(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        };
    }
}
