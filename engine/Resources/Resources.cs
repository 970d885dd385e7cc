namespace Korvane.Engine;

/// <summary>
/// Assets read by relative path ("Maps/Map1", no extension) from the resource roots the host
/// registers, plus assets registered in code under a path. The loader is chosen by the type
/// asked for, so one .json file can load as a <see cref="TextAsset"/> or as a template. Roots,
/// loaders, registrations and loaded assets are the current world's: a new world has no roots,
/// the built-in loaders and nothing loaded.
/// </summary>
public static class Resources
{
    private static ResourceStore S => World.current.resources;

    /// <summary>Adds a folder to search; earlier roots win when two hold the same path.</summary>
    public static void AddRoot(string directory) => S.AddRoot(directory);

    /// <summary>The game's and the kit's folders as the build copies them, when they are there.</summary>
    public static void AddDefaultRoots()
    {
        var store = S;
        foreach (var part in new[] { "Game", "Kit" })
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "Resources", part);
            if (Directory.Exists(dir)) store.AddRoot(dir);
        }
    }

    public static IReadOnlyList<string> roots => S.roots;

    /// <summary>
    /// Teaches <see cref="Load{T}"/> to read files with these extensions as T. Loaders added later
    /// are tried first, so the game can take over a kind of file for its own type. The loader gets
    /// the full file path and the resource path; it returns null (after logging) for a bad file.
    /// Registering the same loader again (an equal delegate) moves it to the front instead of
    /// adding a copy, so a restarted game does not read, and report, each file twice.
    /// </summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, string, T?> load) where T : class =>
        S.RegisterLoader(extensions, load);

    /// <summary>Makes an asset built in code loadable by path; it wins over files of the same path.</summary>
    public static void Register(string path, object asset) => S.Register(path, asset);

    public static void Unregister(string path) => S.Unregister(path);

    /// <summary>The asset of type T at <paramref name="path"/>, or null when there is none or the path is refused.</summary>
    public static T? Load<T>(string path) where T : class => S.Load<T>(path);

    /// <summary>Every asset of type T directly in <paramref name="folder"/> across the roots, sorted by name.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class => S.LoadAll<T>(folder);

    /// <summary>Forgets loaded assets so the next load reads them again; registered ones stay.</summary>
    public static void UnloadUnusedAssets() => S.UnloadUnusedAssets();

    internal static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    internal static bool IsValidPath(string? path, bool allowEmpty)
    {
        if (path is null || (path.Length == 0 && !allowEmpty)) return Refuse(path);
        if (path.Length == 0) return true;
        if (path.Contains('\\') || path.Contains(':') || path.Contains('\0') || Path.IsPathRooted(path)) return Refuse(path);
        foreach (var segment in path.Split('/'))
            if (segment is "" or "." or "..") return Refuse(path);
        return true;
    }

    internal static bool Refuse(string? path)
    {
        Debug.LogError($"[Resources] Refused resource path '{path}': paths are relative, '/'-separated and stay inside the resource folders.");
        return false;
    }

    /// <summary>The file under the root, or null when it (through a link) would lie outside it.</summary>
    internal static string? Resolve(string root, string relative)
    {
        if (relative.Length == 0) return root;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        if (!IsInside(root, full))
        {
            Refuse(relative);
            return null;
        }
        // a link inside the folders must not lead out of them either: the real path, every link on the
        // way followed from where it really is, must lie inside the root's real path
        string? real = RealPath(full);
        string? realRoot = RealPath(root);
        if (real is null || realRoot is null || !IsInside(realRoot, real))
        {
            Refuse(relative);
            return null;
        }
        return full;
    }

    /// <summary>Links followed within one path before it counts as a loop.</summary>
    private const int MaxLinkHops = 40;

    /// <summary>
    /// The path with every link on it followed, like the system's realpath: a relative link target
    /// is taken from the link's real folder, not from the path as written (through "d/e/up" with
    /// up -> "..", a "../../x" link lands one folder higher than the written path suggests).
    /// Parts that do not exist are kept as written. Null for a link loop or an unreadable link.
    /// </summary>
    internal static string? RealPath(string path)
    {
        int hops = 0;
        return Walk(Path.GetFullPath(path), ref hops);

        static string? Walk(string full, ref int hops)
        {
            string current = Path.GetPathRoot(full)!;
            foreach (string segment in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                string next = Path.Combine(current, segment);
                string? target;
                try { target = new FileInfo(next).LinkTarget; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
                if (target is null)
                {
                    current = next;
                    continue;
                }
                if (++hops > MaxLinkHops) return null;
                // current holds no links, so ".." in the target may be folded as written
                string? resolved = Walk(Path.GetFullPath(Path.Combine(current, target)), ref hops);
                if (resolved is null) return null;
                current = resolved;
            }
            return current;
        }
    }

    private static bool IsInside(string root, string full) =>
        full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal) && full[root.Length] == Path.DirectorySeparatorChar;
}

/// <summary>One world's resources: its roots, its loaders, what is registered and what was loaded.</summary>
internal sealed class ResourceStore
{
    private sealed record Loader(Type type, string[] extensions, Func<string, string, object?> load, Delegate source);

    private readonly List<string> _roots = [];
    private readonly List<Loader> _loaders = [];
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<(string path, Type type), object> _cache = [];

    public ResourceStore() => AddBuiltInLoaders();

    private void AddBuiltInLoaders()
    {
        RegisterLoader<TextAsset>([".json", ".txt"], static (full, res) => new TextAsset(Resources.LastSegment(res), File.ReadAllBytes(full)));
        RegisterLoader<AudioClip>([".wav"], static (full, res) => AudioClip.FromWav(Resources.LastSegment(res), File.ReadAllBytes(full), full));
        RegisterLoader<AudioClip>([".ogg"], static (full, res) => AudioClip.FromOgg(Resources.LastSegment(res), File.ReadAllBytes(full), full));
        RegisterLoader<Texture2D>([".png"], static (full, res) => Texture2D.FromPng(Resources.LastSegment(res), File.ReadAllBytes(full), full));
    }

    public void AddRoot(string directory)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        if (!_roots.Contains(full)) _roots.Add(full);
    }

    public IReadOnlyList<string> roots => _roots;

    public void RegisterLoader<T>(string[] extensions, Func<string, string, T?> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(load);
        var exts = extensions.Select(e => e.StartsWith('.') ? e : "." + e).ToArray();
        _loaders.RemoveAll(l => l.type == typeof(T) && l.source.Equals(load));
        _loaders.Insert(0, new Loader(typeof(T), exts, (full, res) => load(full, res), load));
    }

    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!Resources.IsValidPath(path, allowEmpty: false)) return;
        _registered[path] = asset;
    }

    public void Unregister(string path) => _registered.Remove(path);

    public T? Load<T>(string path) where T : class
    {
        if (!Resources.IsValidPath(path, allowEmpty: false)) return null;
        if (_registered.TryGetValue(path, out var reg) && reg is T registered) return registered;
        if (_cache.TryGetValue((path, typeof(T)), out var cached)) return (T)cached;

        foreach (string root in _roots)
        {
            foreach (var loader in _loaders)
            {
                if (!typeof(T).IsAssignableFrom(loader.type)) continue;
                foreach (string ext in loader.extensions)
                {
                    string? full = Resources.Resolve(root, path + ext);
                    if (full is null || !File.Exists(full)) continue;
                    if (LoadFile(loader, full, path) is T asset)
                    {
                        _cache[(path, typeof(T))] = asset;
                        return asset;
                    }
                }
            }
        }
        return null;
    }

    public List<T> LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        if (!Resources.IsValidPath(folder?.TrimEnd('/'), allowEmpty: true)) return result;
        folder = folder!.TrimEnd('/');
        string prefix = folder.Length == 0 ? "" : folder + "/";

        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (path, asset) in _registered)
            if (asset is T && path.StartsWith(prefix, StringComparison.Ordinal) && path.IndexOf('/', prefix.Length) < 0)
                names.Add(path[prefix.Length..]);

        var extensions = _loaders.Where(l => typeof(T).IsAssignableFrom(l.type)).SelectMany(l => l.extensions).ToHashSet(StringComparer.Ordinal);
        foreach (string root in _roots)
        {
            string? dir = Resources.Resolve(root, folder);
            if (dir is null || !Directory.Exists(dir)) continue;
            foreach (string file in Directory.EnumerateFiles(dir))
                if (extensions.Contains(Path.GetExtension(file))) names.Add(Path.GetFileNameWithoutExtension(file));
        }

        foreach (string name in names)
            if (Load<T>(prefix + name) is { } asset) result.Add(asset);
        return result;
    }

    public void UnloadUnusedAssets() => _cache.Clear();

    private static object? LoadFile(Loader loader, string full, string path)
    {
        try { return loader.load(full, path); }
        catch (Exception e)
        {
            Debug.LogError($"[Resources] Could not load '{full}' as {loader.type.Name}: {e.Message}");
            return null;
        }
    }
}
