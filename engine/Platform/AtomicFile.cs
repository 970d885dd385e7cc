namespace Korvane.Engine;

/// <summary>Whole-file writes that leave either the old file or the new one, never half of either.</summary>
internal static class AtomicFile
{
    /// <summary>Test seam: runs after the bytes are written to the temp file and before it is flushed.</summary>
    internal static Action<FileStream>? beforeFlush;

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

    /// <summary>Where a write to <paramref name="path"/> stages its bytes; a reader may find one left by a cut-short write.</summary>
    public static string TempOf(string path) => path + ".tmp";

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
