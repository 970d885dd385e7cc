using System.Text;

namespace Korvane.Desktop.Host;

/// <summary>
/// One running game per data folder. Each game keeps the whole preference store in memory and
/// rewrites the file from it, so a second one on the same folder would undo the first's progress
/// with its next save.
/// </summary>
/// <remarks>
/// The lock is the system's own lock on an open file (taken when the file is opened unshared), so
/// it goes with the process however that ends: a crash leaves nothing to clean up. The file stays
/// when the game ends: removing it could let two games lock two different files of one name. It
/// holds the process id of the last game that took it, for whoever looks.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "korvane.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream file) => _file = file;

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>
    /// Takes the folder's lock. Returns false with <paramref name="taken"/> null when another
    /// running game holds it; true otherwise, with <paramref name="taken"/> null when the lock
    /// cannot be had at all (a read-only folder), where a game runs unguarded rather than not at all.
    /// </summary>
    public static bool TryTake(string folder, out DataFolderLock? taken, out string? problem)
    {
        taken = null;
        problem = null;
        string path = PathIn(folder);
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            try
            {
                file.SetLength(0);
                file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            }
            catch (IOException) { } // the lock is what counts, not the note
            taken = new DataFolderLock(file);
            return true;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return true;
        }
    }

    // the runtime's report of a lock held by another open: a sharing or lock violation on Windows,
    // the would-block error of the lock call elsewhere
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
