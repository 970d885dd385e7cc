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
    public static readonly Raylib_cs.Color BarColour = new(24, 26, 30, 255);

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
    private readonly FrameStats _stats = new();
    private readonly Stopwatch _sections = new();
    private readonly FrameSnapshot _snapshot = new();
    private RepeatedHash _wholeRepeats, _underRepeats, _sceneRepeats;
    private readonly DamageTracker _damage = new();
    private readonly List<PixelRect> _parts = [];
    private ulong _lastWhole;
    private int _partFrames, _partChecks, _partMismatches;
    private long _partPixels;
    private int _wholeCopies;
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
        Prejit.Start();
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
            return (sprites, icon: WindowIcon.Compose(sprites, World.current.sprites.Resolve("taxi").name));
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
        _world = new WorldDrawer(gfx, _fonts);
        _ui = new UiDrawer(gfx, _fonts);
        Text.measurer = _fonts;
        _audio = RaylibAudio.Open();
        _input = InputPump.ForWindow(out bool everyEvent);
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
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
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
            int copiesBefore = _wholeCopies;

            if (_options.stats) _stats.BeginCpu();
            if (_options.stats && !empty) _stats.BeginAllocations();
            own.Restart();
            float dt = _options.fixedStep ? FixedStep : Raylib.GetFrameTime();
            HandleWindowEvents(world);
            Raylib.BeginDrawing();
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
                    _snapshot.Drop();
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
            if (_options.stats) _stats.EndCpu(empty, drawn: _wholeCopies == copiesBefore);
            frame++;
        }
        if (_signals!.received is PosixSignal signal) Debug.Log($"[Host] {signal} received: quitting as a closed window does.");
        // the window goes first: the quit below may wait for the session post, and a game that was
        // closed must not stay on screen meanwhile
        SavePlacement();
        Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        // no frame is drawn after the last: the frame targets go, and their memory back to the
        // system, before quitting loads the network code to post the session (the run's peak was there)
        _snapshot.Dispose();
        _world?.Dispose();
        FreedMemory.Return();
        if (!world.hasQuit) world.Quit();
        // quitting posts the play session: give it a moment to leave before the process ends
        if (!world.FinishRequests(QuitRequestGrace)) Debug.LogWarning("[Host] A web request was still on its way at exit.");
        Debug.Log($"[Host] Quit after {frame} frames.");
        if (_options.checkRedraws) Debug.Log($"[Host] Checked {_partChecks} frames drawn in parts against the same frames drawn whole: {_partMismatches} differed.");
        Debug.Log("[Stats] start to first frame: " + $"{_stats.startupMs:0} ms");
        if (_options.stats) Debug.Log(_stats.Report() + $"\n[Stats] renderers drawn in the last frame: {_world!.drawnLastFrame}, static layer bakes: {_world.bakes}, copied in {_world.layerCopies} frames, drawn in {_world.layerDraws}; frames copied whole from the last: {_wholeCopies}, started from the pixels under a backdrop: {_snapshot.reuses - _wholeCopies - _partFrames}, pixels kept {_snapshot.takes} times; drawn in parts: {_partFrames} frames, {PartShare():0.0} % of their pixels" + (_options.checkRedraws ? $", {_partChecks} checked against whole frames" : ""));
        return _signals.exitCode ?? 0;
    }

    /// <summary>The share of the view drawn again in the frames drawn in parts.</summary>
    private double PartShare()
    {
        var box = CurrentLetterbox();
        return _partFrames == 0 ? 0 : 100.0 * _partPixels / ((double)_partFrames * box.width * box.height);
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
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void SavePlacement()
    {
        var placement = _fullscreen ? _beforeFullscreen : CurrentPlacement();
        if (placement is not null && !_minimised) placement.Save(_dataDir);
    }

    private static Letterbox CurrentLetterbox() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private void DrawFrame()
    {
        var box = CurrentLetterbox();
        var area = new Rectangle(box.x, box.y, box.width, box.height);
        var cam = Camera.main;
        if (_minimised)
        {
            Raylib.ClearBackground(BarColour);
            return;
        }
        _sections.Restart();
        if (cam is not null) _world!.Prepare(cam, area);
        // what the frame is drawn from, up to a full-screen backdrop if there is one, then whole
        int cut = _ui!.Collect(box);
        var scene = new DrawHash();
        scene.Add(cam is not null);
        if (cam is not null)
        {
            scene.Add(cam.backgroundColor);
            _world!.HashView(cam, area, ref scene);
        }
        scene.Add(box.x);
        scene.Add(box.y);
        scene.Add(box.width);
        scene.Add(box.height);
        _damage.Begin(scene.value);
        var hash = new DrawHash();
        hash.Add(scene.value);
        if (cam is not null) _world!.Hash(cam, area, ref hash, _damage);
        _ui.Hash(0, cut, box, ref hash, _damage);
        ulong under = hash.value;
        _ui.Hash(cut + 1, _ui.count - 1, box, ref hash, _damage);
        ulong whole = hash.value;
        var view = new PixelRect(box.x, box.y, box.width, box.height);
        bool fewChanges = _damage.Diff(view, _parts);
        bool sceneAgain = _sceneRepeats.Again(scene.value);
        ulong lastWhole = _lastWhole;
        _lastWhole = whole;
        // a frame that would draw what the last two drew is a copy of their pixels
        bool copyWhole = _snapshot.Holds(whole, area);
        // one that changes a little of the last is a copy of it with those parts drawn again
        bool inParts = !copyWhole && fewChanges && cam is not null && _snapshot.Holds(lastWhole, area) && _world!.CoversView(cam, area);
        bool kept = !copyWhole && !inParts && cut >= 0 && _snapshot.Holds(under, area);
        // the static layer, when it is copied over the whole view, is the background; else the
        // clear, the cheapest fill there is, paints it and only the bars are drawn on top
        if (!copyWhole && !kept && !inParts && (cam is null || !_world!.CoversView(cam, area)))
            Raylib.ClearBackground(cam is null ? Raylib_cs.Color.Black : Gfx.ToRaylib(cam.backgroundColor with { a = 1f }));
        DrawBars(area);
        Raylib.BeginScissorMode(box.x, box.y, box.width, box.height);
        if (copyWhole)
        {
            _snapshot.CopyInto(area);
            _wholeCopies++;
            Raylib.EndScissorMode();
            if (_options.stats) _stats.AddSections(_sections.Elapsed.TotalMilliseconds, 0);
            return;
        }
        bool keepWhole = _wholeRepeats.Again(whole);
        if (inParts)
        {
            DrawParts(cam!, area, box, whole);
            if (_options.stats) _stats.AddSections(_sections.Elapsed.TotalMilliseconds, 0);
            return;
        }
        if (kept) _snapshot.CopyInto(area);
        else if (cam is not null) _world!.Draw(cam, area);
        double worldMs = _sections.Elapsed.TotalMilliseconds;
        bool keptUnder = false;
        if (!kept)
        {
            _ui.Draw(box, 0, cut);
            // under a panel the world is frozen: keep what is under its backdrop while it stays
            if (cut >= 0 && _underRepeats.Again(under) && !keepWhole)
            {
                _snapshot.Take(under, area);
                keptUnder = true;
            }
        }
        _ui.Draw(box, cut + 1, _ui.count - 1);
        // kept as well when the view stays: the next frame may change only parts of this one
        if (keepWhole || (sceneAgain && !kept && !keptUnder)) _snapshot.Take(whole, area);
        double uiMs = _sections.Elapsed.TotalMilliseconds - worldMs;
        Raylib.EndScissorMode();
        if (_options.stats) _stats.AddSections(worldMs, uiMs);
    }

    /// <summary>The last frame's pixels with the parts that changed drawn again, world and interface, each inside its box.</summary>
    private void DrawParts(Camera cam, Rectangle area, Letterbox box, ulong whole)
    {
        _snapshot.CopyInto(area);
        foreach (var part in _parts) _world!.CopyLayerPart(cam, area, part);
        foreach (var part in _parts)
        {
            _world!.DrawPart(cam, area, part);
            _ui!.Draw(box, 0, _ui.count - 1, part);
            _partPixels += part.area;
        }
        Raylib.BeginScissorMode(box.x, box.y, box.width, box.height);
        _partFrames++;
        if (_options.checkRedraws) CheckParts(cam, area, box);
        _snapshot.Update(whole, area, _parts);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Draws the frame just drawn in parts again in whole, over it, and logs the pixels where the two
    /// differ: a thing that changed beyond the bounds it gave leaves its old pixels behind.
    /// </summary>
    private void CheckParts(Camera cam, Rectangle area, Letterbox box)
    {
        var inParts = ReadArea(box);
        _world!.Draw(cam, area);
        _ui!.Draw(box, 0, _ui.count - 1);
        var inWhole = ReadArea(box);
        int differ = 0;
        var where = default(PixelRect);
        for (int i = 0; i < inParts.Length; i += 4)
        {
            if (inParts.AsSpan(i, 3).SequenceEqual(inWhole.AsSpan(i, 3))) continue;
            differ++;
            int p = i / 4;
            where = where.Union(new PixelRect(box.x + p % box.width, box.y + p / box.width, 1, 1));
        }
        _partChecks++;
        if (differ == 0) return;
        _partMismatches++;
        Debug.LogError($"[Host] Frame {Time.frameCount}, drawn in {_parts.Count} parts, differs from the same frame drawn whole in {differ} pixels, within {where.width}x{where.height} at ({where.x}, {where.y}).");
    }

    private static unsafe byte[] ReadArea(Letterbox box)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var pixels = new byte[box.width * box.height * 4];
            var all = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            for (int row = 0; row < box.height; row++)
                all.Slice(((box.y + row) * image.Width + box.x) * 4, box.width * 4).CopyTo(pixels.AsSpan(row * box.width * 4));
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The letterbox bars around the game area, where the window is wider or taller than it.</summary>
    private static void DrawBars(Rectangle area)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int left = (int)area.X, top = (int)area.Y;
        int right = left + (int)area.Width, bottom = top + (int)area.Height;
        if (left > 0) Raylib.DrawRectangle(0, 0, left, h, BarColour);
        if (right < w) Raylib.DrawRectangle(right, 0, w - right, h, BarColour);
        if (top > 0) Raylib.DrawRectangle(left, 0, right - left, top, BarColour);
        if (bottom < h) Raylib.DrawRectangle(left, bottom, right - left, h - bottom, BarColour);
    }

    private static unsafe void Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (Raylib.ExportImage(image, full)) Debug.Log($"[Host] Screenshot written to {full}");
        else Debug.LogError($"[Host] Could not write the screenshot {full}");
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        _world?.Dispose();
        _snapshot.Dispose();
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
