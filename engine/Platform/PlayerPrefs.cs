using System.Text;
using System.Text.Json;

namespace Korvane.Engine;

/// <summary>
/// The persistent key-value store: typed int, float and string entries in one file of the user's
/// data folder. Loaded on first use; changes are saved at most about once a second from the end of
/// a frame, and always when the application pauses or quits. Each world has a store of its own,
/// with its own folder; the calls here go to the current world's.
/// </summary>
/// <remarks>
/// The file, prefs.json, is UTF-8 JSON:
/// <code>
/// { "version": 1,
///   "ints":    { "LEVEL": 3 },
///   "floats":  { "volume": 0.5, "odd": "NaN" },
///   "strings": { "PSEUDO": "Ana" } }
/// </code>
/// A key is in one map only. Floats that JSON cannot hold are written as "NaN", "Infinity" or
/// "-Infinity". Anything else (other version, other shape, wrong value types) is a corrupt file.
/// </remarks>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;

    /// <summary>The game's folder in the user's data (and cache) folders.</summary>
    public const string AppFolderName = "korvane-taxi";

    private static PrefsStore S => World.current.prefs;

    /// <summary>Where the file and the device identifier live; see <see cref="SetDataFolder"/>.</summary>
    public static string dataFolder => S.dataFolder;

    public static string filePath => S.filePath;

    /// <summary>True when there are changes not yet written to the file.</summary>
    public static bool isDirty => S.isDirty;

    /// <summary>
    /// Moves the store to another folder (the host's --data-dir, tests). Pending changes are saved
    /// to the old folder first; the new folder's file is read on next use.
    /// </summary>
    public static void SetDataFolder(string directory) => S.SetDataFolder(directory);

    /// <summary>The XDG data folder on Linux, the platform's application-data folder elsewhere (see <see cref="DataFolders"/>).</summary>
    public static string DefaultDataFolder() => DataFolders.DefaultData();

    public static void SetInt(string key, int value) => S.Set(key, value);
    public static void SetFloat(string key, float value) => S.Set(key, value);

    public static void SetString(string key, string value)
    {
        if (value is null)
        {
            Debug.LogError($"[PlayerPrefs] Null string for '{key}' ignored.");
            return;
        }
        S.Set(key, value);
    }

    public static int GetInt(string key, int defaultValue = 0) => S.Get(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.Get(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.Get(key, defaultValue);

    public static bool HasKey(string key) => S.HasKey(key);

    public static void DeleteKey(string key) => S.DeleteKey(key);

    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes the file now. A failure is logged and the changes stay pending for a retry.</summary>
    public static bool Save() => S.Save();

    /// <summary>Saves pending changes (pause, quit).</summary>
    public static void SaveIfDirty() => S.SaveIfDirty();

    /// <summary>Drops what is in memory, unsaved changes too, and reads the file again on next use.</summary>
    public static void Reload() => S.Reload();

    internal static byte[] Serialize(Dictionary<string, object> entries)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            WriteMap<int>(w, "ints", entries, static (w, v) => w.WriteNumberValue(v));
            WriteMap<float>(w, "floats", entries, static (w, v) =>
            {
                if (float.IsFinite(v)) w.WriteNumberValue(v);
                else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
            });
            WriteMap<string>(w, "strings", entries, static (w, v) => w.WriteStringValue(v));
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteMap<T>(Utf8JsonWriter w, string name, Dictionary<string, object> entries, Action<Utf8JsonWriter, T> write)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (value is not T t) continue;
            w.WritePropertyName(key);
            write(w, t);
        }
        w.WriteEndObject();
    }

    internal static Dictionary<string, object>? Parse(byte[] bytes, out string problem)
    {
        var entries = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            // a UTF-8 byte order mark, as some editors write, is not corruption
            var json = bytes.AsMemory();
            if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("not a JSON object", out problem);
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v != FormatVersion)
                return Fail("unknown version", out problem);
            foreach (var section in root.EnumerateObject())
            {
                if (section.Name == "version") continue;
                if (section.Name is not ("ints" or "floats" or "strings")) return Fail($"unknown section '{section.Name}'", out problem);
                if (section.Value.ValueKind != JsonValueKind.Object) return Fail($"'{section.Name}' is not an object", out problem);
                foreach (var entry in section.Value.EnumerateObject())
                {
                    object? value = section.Name switch
                    {
                        "ints" => entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int i) ? i : null,
                        "floats" => ReadFloat(entry.Value),
                        _ => entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString() : null,
                    };
                    if (value is null) return Fail($"bad entry '{section.Name}.{entry.Name}'", out problem);
                    if (!entries.TryAdd(entry.Name, value)) return Fail($"key '{entry.Name}' appears twice", out problem);
                }
            }
        }
        // InvalidOperationException: a string that cannot be UTF-16, such as an escaped lone surrogate "\ud83d"
        catch (Exception e) when (e is JsonException or ArgumentException or DecoderFallbackException or InvalidOperationException or FormatException)
        {
            return Fail(e.Message, out problem);
        }
        problem = "";
        return entries;
    }

    private static object? ReadFloat(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number when e.TryGetSingle(out float f) && float.IsFinite(f) => f,
        JsonValueKind.String => e.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => null,
        },
        _ => null,
    };

    private static Dictionary<string, object>? Fail(string why, out string problem)
    {
        problem = why;
        return null;
    }
}

/// <summary>One world's preference store: its folder, the entries read from it and what is not saved yet.</summary>
internal sealed class PrefsStore
{
    private const double SaveInterval = 1.0;

    private string? _folder;
    private Dictionary<string, object>? _entries;
    private bool _dirty;
    private double _lastSaveAttempt = double.NegativeInfinity;
    private string? _deviceId;

    public string dataFolder => _folder ??= PlayerPrefs.DefaultDataFolder();

    public string filePath => Path.Combine(dataFolder, PlayerPrefs.FileName);

    public bool isDirty => _dirty;

    /// <summary>The device identifier kept in this store's folder, read or made on first use.</summary>
    public string deviceId => _deviceId ??= Application.ReadOrMakeDeviceId(dataFolder);

    public void SetDataFolder(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        if (_dirty) Save();
        _folder = Path.GetFullPath(directory);
        _entries = null;
        _recoveredTemp = null;
        _dirty = false;
        _lastSaveAttempt = double.NegativeInfinity;
        _deviceId = null;
    }

    public bool HasKey(string key) => key is not null && Entries.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (key is not null && Entries.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (Entries.Count == 0) return;
        Entries.Clear();
        _dirty = true;
    }

    private Dictionary<string, object> Entries => _entries ??= Load();

    public void Set(string key, object value)
    {
        if (key is null)
        {
            Debug.LogError("[PlayerPrefs] Null key ignored.");
            return;
        }
        var entries = Entries;
        if (entries.TryGetValue(key, out var old) && old.Equals(value)) return;
        entries[key] = value;
        _dirty = true;
    }

    // a missing key or an entry of another type reads as the default
    public T Get<T>(string key, T defaultValue) =>
        key is not null && Entries.TryGetValue(key, out var v) && v is T t ? t : defaultValue;

    // ---- saving ---------------------------------------------------------------------------------

    /// <summary>Writes the file now. A failure is logged and the changes stay pending for a retry.</summary>
    public bool Save()
    {
        var entries = Entries;
        try
        {
            AtomicFile.Write(filePath, PlayerPrefs.Serialize(entries));
            _dirty = false;
            if (_recoveredTemp is not null)
            {
                AtomicFile.TryDelete(_recoveredTemp);
                _recoveredTemp = null;
            }
            return true;
        }
        catch (Exception e) // disk full, permissions, a folder that vanished: never the game's problem
        {
            _dirty = true;
            Debug.LogError($"[PlayerPrefs] Could not save '{filePath}': {e.Message}. Values are kept and saved again later.");
            return false;
        }
    }

    /// <summary>Saves pending changes (pause, quit).</summary>
    public void SaveIfDirty()
    {
        if (_dirty) Save();
    }

    /// <summary>End of every frame: a pending change is written if the last attempt is a second old.</summary>
    public void OnFrameEnd(double realtime)
    {
        if (!_dirty) return;
        if (realtime < _lastSaveAttempt) _lastSaveAttempt = double.NegativeInfinity; // time counted while paused ran ahead of the clock
        if (realtime - _lastSaveAttempt < SaveInterval) return;
        _lastSaveAttempt = realtime;
        Save();
    }

    /// <summary>Drops what is in memory, unsaved changes too, and reads the file again on next use.</summary>
    public void Reload()
    {
        _entries = null;
        _recoveredTemp = null;
        _dirty = false;
        _lastSaveAttempt = double.NegativeInfinity;
    }

    // ---- loading --------------------------------------------------------------------------------

    private Dictionary<string, object> Load()
    {
        string path = filePath;
        var recovered = RecoverTemp(path);
        if (recovered is not null) return recovered;
        if (!File.Exists(path)) return new Dictionary<string, object>(StringComparer.Ordinal);
        string problem;
        try
        {
            var parsed = PlayerPrefs.Parse(File.ReadAllBytes(path), out problem);
            if (parsed is not null) return parsed;
        }
        catch (Exception e) // whatever makes the file unreadable makes it a corrupt one
        {
            problem = e.Message;
        }
        MoveAside(path, problem);
        return new Dictionary<string, object>(StringComparer.Ordinal);
    }

    /// <summary>A temp file another process may still be writing: younger than this is left alone.</summary>
    private static readonly TimeSpan ForeignTempGrace = TimeSpan.FromSeconds(30);

    /// <summary>A temp whose rename failed on load; deleted once a save of our own has landed.</summary>
    private string? _recoveredTemp;

    /// <summary>
    /// A temp file is left by a save that stopped before its rename. If it parses whole and is not
    /// older than the file, the save had written everything and only missed the rename, so it is the
    /// newest state: it is renamed over the file. If that rename fails (the file is held open), the
    /// temp is kept and its contents are used; returns them then, else null (read the file).
    /// Cut-short and outdated temps are dropped, except a young one of another process, which may be
    /// in the middle of its own save.
    /// </summary>
    private Dictionary<string, object>? RecoverTemp(string path)
    {
        DateTime fileTime = File.Exists(path) ? AtomicFile.LastWrite(path) : DateTime.MinValue;
        bool taken = false;
        Dictionary<string, object>? kept = null;
        foreach (string temp in AtomicFile.TempsOf(path))
        {
            bool ours = temp == AtomicFile.TempOf(path) || temp == AtomicFile.LegacyTempOf(path);
            DateTime tempTime = AtomicFile.LastWrite(temp);
            Dictionary<string, object>? parsed = null;
            try { parsed = PlayerPrefs.Parse(File.ReadAllBytes(temp), out _); }
            catch (Exception) { } // unreadable: as cut short
            if (!taken && parsed is not null && tempTime >= fileTime)
            {
                taken = true;
                try
                {
                    File.Move(temp, path, overwrite: true);
                    continue;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning($"[PlayerPrefs] Could not put the finished save '{temp}' in place ({e.Message}); using it and keeping it until the next save.");
                    _recoveredTemp = KeepAside(path, temp);
                    kept = parsed;
                    continue;
                }
            }
            if (!ours && parsed is null && DateTime.UtcNow - tempTime < ForeignTempGrace) continue;
            AtomicFile.TryDelete(temp);
        }
        return kept;
    }

    /// <summary>
    /// A kept temp under this process's own temp name (the process id came round again) would be
    /// overwritten, and on a failed rename deleted, by the next save: it moves to a name no process
    /// writes (id 0) first. Returns where it is now.
    /// </summary>
    private static string KeepAside(string path, string temp)
    {
        if (temp != AtomicFile.TempOf(path)) return temp;
        string aside = AtomicFile.TempOf(path, 0);
        try
        {
            File.Move(temp, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return temp; }
    }

    private static void MoveAside(string path, string problem)
    {
        string aside = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(path, aside);
            Debug.LogWarning($"[PlayerPrefs] '{path}' is unreadable ({problem}); moved it to '{aside}' and starting from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[PlayerPrefs] '{path}' is unreadable ({problem}) and could not be moved aside ({e.Message}); starting from defaults.");
        }
    }
}
