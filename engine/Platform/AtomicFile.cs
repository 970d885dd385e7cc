namespace Korvane.Engine;

/// <summary>Whole-file writes that leave either the old file or the new one, never half of either.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Test seam: runs after the bytes are written to the temp file and before it is flushed; per
    /// thread, so a failure one test injects never reaches the writes of another.
    /// </summary>
    [ThreadStatic] internal static Action<FileStream>? beforeFlush;

    /// <summary>Writes a temp file beside the target, flushes it to disk, then renames it over the target.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string temp = TempOf(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                beforeFlush?.Invoke(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Where a write to <paramref name="path"/> from this process stages its bytes. The name holds the
    /// process id, so two processes writing the same file never share (and fight over) one temp file;
    /// a reader may find one left by a cut-short write (see <see cref="TempsOf"/>).
    /// </summary>
    public static string TempOf(string path) => TempOf(path, Environment.ProcessId);

    internal static string TempOf(string path, int processId) => $"{path}.{processId}.tmp";

    /// <summary>The temp name every process used before temp names held the process id.</summary>
    internal static string LegacyTempOf(string path) => path + ".tmp";

    /// <summary>Every temp file of <paramref name="path"/> there is, of any process, newest first.</summary>
    internal static List<string> TempsOf(string path)
    {
        var found = new List<string>();
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string name = Path.GetFileName(path);
        try
        {
            if (!Directory.Exists(dir)) return found;
            foreach (string file in Directory.EnumerateFiles(dir, name + ".*tmp"))
            {
                string middle = Path.GetFileName(file)[name.Length..];
                if (middle == ".tmp" || (middle.StartsWith('.') && middle.EndsWith(".tmp")
                    && int.TryParse(middle.AsSpan(1, middle.Length - 5), System.Globalization.NumberStyles.None, null, out _)))
                    found.Add(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        found.Sort((a, b) => LastWrite(b).CompareTo(LastWrite(a)));
        return found;
    }

    /// <summary>When the file was last written, or the earliest time when it cannot be told.</summary>
    internal static DateTime LastWrite(string file)
    {
        try { return File.GetLastWriteTimeUtc(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DateTime.MinValue; }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
