using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Korvane.Desktop.Drawing;
using Korvane.Engine;
using Raylib_cs;
using Debug = Korvane.Engine.Debug;

namespace Korvane.Desktop.Host;

/// <summary>
/// The window and the frame loop: update the world, draw it through the main camera, then the
/// interface, then end the frame. Minimising pauses the game; closing quits it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>Bars around the letterboxed game area.</summary>
    public static readonly Raylib_cs.Color BarColour = FrameCompositor.BarColour;

    /// <summary>Frames of a clear-only window measured after the scene's when statistics are on.</summary>
    private const int EmptyStatFrames = 90;
    private const float FixedStep = 1f / 60f;

    private static readonly TimeSpan QuitRequestGrace = TimeSpan.FromSeconds(2);

    /// <summary>The exit code of a launch on a data folder another running game holds.</summary>
    public const int AlreadyRunningExit = 3;

    /// <summary>How long the window may wait for the scene without showing anything.</summary>
    private static readonly TimeSpan LongBuild = TimeSpan.FromMilliseconds(250);

    private readonly LaunchOptions _options;
    private readonly string _dataDir;
    private readonly string _cacheDir;
    private DataFolderLock? _lock;
    private QuitSignals? _signals;
    private FileLogSink? _logFile;
    private TextureAtlas? _atlas;
    private SpriteTextures? _sprites;
    private FontCache? _fonts;
    private WorldDrawer? _world;
    private UiDrawer? _ui;
    private AssetTextures? _assets;
    private RaylibAudio? _audio;
    private InputPump? _input;
    private readonly FrameStats _stats;
    private FrameCompositor? _compositor;
    private bool _minimised;
    private float[]? _levelHints;

    /// <summary>What a launch keeps for the next: painted sprites, the mipmap levels read, the compile profile.</summary>
    private string CacheDir => _cacheDir;

    private string LevelHintsPath => Path.Combine(CacheDir, "levels.txt");

    public DesktopHost(LaunchOptions options)
    {
        _options = options;
        _dataDir = options.ResolveDataDir();
        _cacheDir = CacheFolder.For(options);
        _stats = new FrameStats { last = options.statsLast };
    }

    public int Run()
    {
        // this run's world: the game and all it keeps; the scene's build below, on another thread,
        // starts out in it as well
        World.Create();
        if (!DataFolderLock.TryTake(_dataDir, out _lock, out string? unlocked))
        {
            Debug.LogError($"[Host] Korvane Taxi is already running on the data folder {_dataDir}: close it first, or give this one another --data-dir.");
            return AlreadyRunningExit;
        }
        _signals = new QuitSignals();
        // where code is compiled at run time, the runtime notes which methods a launch compiles and,
        // at the next one, compiles them ahead on another core: a first frame waits mostly for that
        string cache = CacheDir;
        try
        {
            Directory.CreateDirectory(cache);
            if (System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled)
            {
                System.Runtime.ProfileOptimization.SetProfileRoot(cache);
                System.Runtime.ProfileOptimization.StartProfile("startup.jit");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Host] No start-up profile in {cache}: {e.Message}");
        }
        _logFile = new FileLogSink(Path.Combine(_dataDir, "korvane.log"));
        Debug.AddSink(_logFile);
        Debug.Log($"[Host] Korvane Taxi starting, data folder {_dataDir}");
        if (unlocked is not null) Debug.LogWarning($"[Host] The data folder could not be locked ({unlocked}): a second game started on it would not be stopped.");
        // earlier builds kept the caches beside the preferences
        if (string.IsNullOrEmpty(_options.dataDir)) Task.Run(() => CacheFolder.RemoveLeftover(_dataDir, cache));
        if (_options.seed is int seed) Korvane.Engine.Random.InitState(seed);
        Application.dataPath = _dataDir;
        Application.testBuildRequested = _options.testBuild;
        Application.commandLineArgs = Environment.GetCommandLineArgs().Skip(1).ToArray();
        Application.launch = _options.ToLaunchSettings();
        if (_options.reset)
        {
            // saved at the end of the first frame, as a fresh install's first preferences are
            PlayerPrefs.DeleteAll();
            Debug.Log("[Host] Preferences cleared: starting as a fresh install");
        }

        // the scene's layers register their sprites as they start; the host paints what they
        // registered. Neither needs the window, so both run while it opens.
        var building = Task.Run(() =>
        {
            Resources.AddDefaultRoots();
            HostScene.Build();
            var sprites = PaintedSprites.Paint(World.current.sprites, cache);
            var icon = WindowIcon.Compose(sprites, World.current.sprites);
            // what the build threw away (the demo's planning, over a gigabyte) is collected before
            // the pages and the first frames add their memory on top, and the emptied regions go
            // back to the system; here, while the window opens, at the cost of a few milliseconds
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return (sprites, icon);
        });
        if (!OpenWindow())
        {
            bool noDisplay = OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is null
                && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null;
            Debug.LogError("[Host] No window could be opened: is a display available?" + (noDisplay ? " (DISPLAY is not set)" : ""));
            building.Wait();
            return 1;
        }
        // a long build (the demo plans every level first) must not leave a window that answers
        // nothing: past a moment, it shows the bar colour and takes its events while it waits
        if (!building.Wait(LongBuild))
            while (!building.IsCompleted)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(BarColour);
                Raylib.EndDrawing();
            }
        var (painted, icon) = building.GetAwaiter().GetResult();
        _atlas = new TextureAtlas();
        _sprites = new SpriteTextures(World.current.sprites, _atlas);
        // only the mipmap levels earlier runs read at this size; the atlas loads more if a draw needs them
        _levelHints = LevelHints.Load(LevelHintsPath);
        // pages painted now are loaded from memory; more levels come later from the file written meanwhile
        var reloadFrom = painted.fromCache ? null : painted.OpenWritten();
        var baseLevels = LevelHints.BaseLevels(_levelHints, painted.pageCount, CurrentLetterbox().height, painted.HoldsNearFullSize);
        _sprites.Preload(painted, baseLevels, reloadFrom);
        Debug.Log($"[Host] {painted.placements.Count} sprites on {painted.pageCount} atlas pages, " + (painted.fromCache ? "from the cache" : "painted")
            + $", from mipmap levels {string.Join(", ", _atlas.baseLevels)}");
        _fonts = FontCache.LoadBundled(_atlas);
        _assets = new AssetTextures();
        var gfx = new Gfx(_sprites, _assets);
        _world = new WorldDrawer(gfx, _fonts) { timeBakes = _options.stats };
        _ui = new UiDrawer(gfx, _fonts);
        _compositor = new FrameCompositor(_world, _ui) { reuse = !_options.noReuse, checkRedraws = _options.checkRedraws };
        Text.measurer = _fonts;
        _audio = RaylibAudio.Open();
        _input = InputPump.ForWindow(out bool everyEvent);
        Input.gamepad = new RaylibGamepad();
        if (!everyEvent) Debug.LogWarning("[Host] Input is read once per frame here: a click within one frame is lost.");
        SetIcon(icon);
        // painted in memory, the pixels live on in the atlas alone; a cache file it keeps open
        if (!painted.fromCache) painted.Dispose();

        int exit = Loop();
        if (_atlas.seen.Count > 0) LevelHints.Save(LevelHintsPath, LevelHints.Merge(_levelHints, _atlas.seen));
        return exit;
    }

    private bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.HighDpiWindow);
        if (!Glfw.CanStart()) return false;
        Raylib.InitWindow(360, 780, "Korvane Taxi");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 240);

        var monitors = Monitors();
        var saved = _options.windowSize is null ? WindowPlacement.Load(_dataDir, monitors) : null;
        if (saved is not null)
        {
            Raylib.SetWindowSize(saved.width, saved.height);
            Raylib.SetWindowPosition(saved.x, saved.y);
        }
        else
        {
            int m = Raylib.GetCurrentMonitor();
            var (w, h) = _options.windowSize ?? WindowPlacement.FitToMonitor(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            var mp = Raylib.GetMonitorPosition(m);
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition((int)mp.X + Math.Max(0, (Raylib.GetMonitorWidth(m) - w) / 2), (int)mp.Y + Math.Max(0, (Raylib.GetMonitorHeight(m) - h) / 2));
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        WindowPixels.Read();
        Raylib.SetTargetFPS(Math.Max(0, Application.targetFrameRate));
        return true;
    }

    private static List<(int x, int y, int width, int height)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private static unsafe void SetIcon(byte[] rgba)
    {
        var image = Raylib.GenImageColor(WindowIcon.Size, WindowIcon.Size, Raylib_cs.Color.Blank);
        rgba.CopyTo(new Span<byte>(image.Data, rgba.Length));
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private int Loop()
    {
        int frame = 0;
        int? limit = _options.frames;
        int emptyFrames = _options.stats ? EmptyStatFrames : 0;
        var own = new Stopwatch();
        var world = World.current;
        while (true)
        {
            bool closing = Raylib.WindowShouldClose();
            if (closing || world.hasQuit || QuitRequested() || _signals!.received is not null) break;
            if (limit is int n && frame >= n + emptyFrames) break;
            bool last = limit is int m && frame == m - 1;
            // the clear-only frames come after the scene's, so the first frame shown is the scene's
            bool empty = limit is int scene && frame >= scene;
            double updateMs = 0;

            if (_options.stats) _stats.BeginCpu();
            if (_options.stats && !empty) _stats.BeginAllocations();
            own.Restart();
            float dt = _options.fixedStep ? FixedStep : Raylib.GetFrameTime();
            HandleWindowEvents(world);
            WindowPixels.Read();
            Raylib.BeginDrawing();
            WindowPixels.UsePixels();
            if (empty)
            {
                Raylib.ClearBackground(BarColour);
            }
            else
            {
                if (!_minimised)
                {
                    _input!.Pump(CurrentLetterbox());
                    world.UpdateFrame(dt);
                }
                updateMs = own.Elapsed.TotalMilliseconds;
                DrawFrame();
                // a draw read a mipmap level that was not loaded yet: now it is, so the frame is drawn again
                if (_atlas!.EndFrame(CurrentLetterbox().height))
                {
                    _world!.Rebake();
                    _compositor!.Drop();
                    DrawFrame();
                    Debug.Log($"[Host] Loaded larger mipmap levels: the sprite pages now start at levels {string.Join(", ", _atlas.baseLevels)}.");
                }
                _audio!.Update();
            }
            if (last && _options.screenshot is string shot) Screenshot(shot);
            double drawnMs = own.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            _stats.MarkFirstFrame();
            // what ends a frame (destroys, answers to web requests, the preferences' save with its
            // flush to disk) changes nothing already drawn, so it waits until the frame is shown
            if (!empty)
            {
                own.Restart();
                world.EndFrame();
                if (_options.stats) _stats.AddOwn(drawnMs + own.Elapsed.TotalMilliseconds, updateMs);
            }
            if (_options.stats && !empty) _stats.EndAllocations();
            if (_options.stats) _stats.EndCpu(empty, drawn: empty || _compositor!.lastStart != FrameStart.CopyLast);
            frame++;
        }
        if (_signals!.received is PosixSignal signal) Debug.Log($"[Host] {signal} received: quitting as a closed window does.");
        // the window goes first: the quit below may wait for the session post, and a game that was
        // closed must not stay on screen meanwhile
        SavePlacement();
        Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        // no frame is drawn after the last: the frame targets go, and their memory back to the
        // system, before quitting loads the network code to post the session (the run's peak was there)
        _compositor?.Dispose();
        _world?.Dispose();
        FreedMemory.Return();
        if (!world.hasQuit) world.Quit();
        // quitting posts the play session: give it a moment to leave before the process ends
        if (!world.FinishRequests(QuitRequestGrace)) Debug.LogWarning("[Host] A web request was still on its way at exit.");
        Debug.Log($"[Host] Quit after {frame} frames.");
        var c = _compositor;
        if (_options.checkRedraws && c is not null) Debug.Log($"[Host] Checked {c.partChecks} frames drawn in parts against the same frames drawn whole: {c.partMismatches} differed.");
        Debug.Log("[Stats] start to first frame: " + $"{_stats.startupMs:0} ms");
        if (_options.stats) Debug.Log(_stats.Report() + $"\n[Stats] renderers drawn in the last frame: {_world!.drawnLastFrame}, static layer bakes: {_world.bakes} ({_world.bakeMs:0.0} ms, the last {_world.lastBakeMs:0.0} ms), copied in {_world.layerCopies} frames, drawn in {_world.layerDraws}, baked as it came into view {_world.layerMoves} times, {_world.layerPixels * 4 / 1048576.0:0.0} MiB; frames copied whole from the last: {c!.wholeCopies}, started from the pixels under a backdrop: {c.underCopies}, pixels kept {c.takes} times; drawn in parts: {c.partFrames} frames, {PartShare():0.0} % of their pixels" + (_options.checkRedraws ? $", {c.partChecks} checked against whole frames" : ""));
        return _signals.exitCode ?? 0;
    }

    /// <summary>The share of the view drawn again in the frames drawn in parts.</summary>
    private double PartShare()
    {
        var box = CurrentLetterbox();
        var c = _compositor!;
        return c.partFrames == 0 ? 0 : 100.0 * c.partPixels / ((double)c.partFrames * box.width * box.height);
    }

    private static bool QuitRequested() => Application.quitRequested;

    private void HandleWindowEvents(World world)
    {
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            world.SetPaused(minimised);
            Debug.Log(minimised ? "[Host] Minimised: paused." : "[Host] Restored: resumed.");
        }
        Application.isFocused = Raylib.IsWindowFocused();
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        Screen.fullScreen = _fullscreen;
    }

    private bool _fullscreen;
    private WindowPlacement? _beforeFullscreen;

    private void ToggleFullscreen()
    {
        if (!_fullscreen) _beforeFullscreen = CurrentPlacement();
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
    }

    private static WindowPlacement CurrentPlacement()
    {
        var p = Raylib.GetWindowPosition();
        var size = WindowPixels.Read();
        return new WindowPlacement((int)p.X, (int)p.Y, size.windowWidth, size.windowHeight);
    }

    private void SavePlacement()
    {
        var placement = _fullscreen ? _beforeFullscreen : CurrentPlacement();
        if (placement is not null && !_minimised) placement.Save(_dataDir);
    }

    private static Letterbox CurrentLetterbox() => WindowPixels.current.Fit();

    private void DrawFrame()
    {
        if (_minimised)
        {
            Raylib.ClearBackground(BarColour);
            return;
        }
        var (worldMs, uiMs) = _compositor!.Draw(Camera.main, CurrentLetterbox());
        if (_options.stats) _stats.AddSections(worldMs, uiMs);
    }

    private static unsafe void Screenshot(string path)
    {
        var image = WindowPixels.ReadImage();
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (Raylib.ExportImage(image, full)) Debug.Log($"[Host] Screenshot written to {full}");
        else Debug.LogError($"[Host] Could not write the screenshot {full}");
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        _world?.Dispose();
        _compositor?.Dispose();
        _assets?.Dispose();
        _atlas?.Dispose();
        _audio?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        if (_logFile is not null)
        {
            Debug.RemoveSink(_logFile);
            _logFile.Dispose();
        }
        _signals?.Dispose();
        _lock?.Dispose();
    }
}
