using System.Diagnostics;
using System.Runtime.InteropServices;
using Korvane.Desktop.Host;

namespace Korvane.Tests.Desktop;

/// <summary>
/// The desktop program as its own process, started from this build's copy of it with the given
/// options and display (none: no window can open). Its output is kept; disposing kills what is left.
/// </summary>
internal sealed class HostProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];

    private HostProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add("stderr: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static HostProcess Start(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(DesktopHost).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        return new HostProcess(Process.Start(start)!);
    }

    public int id => _process.Id;
    public bool hasExited => _process.HasExited;
    public int exitCode => _process.ExitCode;

    public List<string> lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public string output => string.Join("\n", lines);

    /// <summary>Waits for the process to end (its output read to the end); fails the test past the timeout.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) Assert.Fail($"the game did not exit within {timeout.TotalSeconds} s:\n{output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Polls until <paramref name="done"/> holds; fails the test when the game exits first or the time is up.</summary>
    public void WaitUntil(Func<bool> done, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (_process.HasExited && !done()) Assert.Fail($"the game exited with {_process.ExitCode} before {what}:\n{output}");
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"no {what} within {seconds} s:\n{output}");
            Thread.Sleep(10);
        }
    }

    public void Signal(int number)
    {
        if (kill(_process.Id, number) != 0) Assert.Fail($"could not send signal {number} to the game: error {Marshal.GetLastPInvokeError()}");
    }

    public void KillHard() => _process.Kill();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>
/// A virtual X display for the tests that open the game's window, started once for them all with
/// the first free display number. <see cref="name"/> is null where there is no Xvfb; the tests that
/// need it are marked <see cref="DisplayFactAttribute"/> or <see cref="DisplayTheoryAttribute"/>,
/// which skip them there, saying why.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    public string? name { get; }

    public VirtualDisplay()
    {
        if (!OperatingSystem.IsLinux() || !OnPath("Xvfb")) return;
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // the server picks a free number and writes it to the given descriptor, here its output
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x2600x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out int number)) name = ":" + number;
    }

    /// <summary>Runs xdotool on this display; returns its exit code and output.</summary>
    public (int code, string output) XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = name;
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Trim());
    }

    /// <summary>The ids of the shown (mapped) windows of this title.</summary>
    public string[] ShownWindows(string title)
    {
        var (_, output) = XDoTool("search", "--onlyvisible", "--name", title);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Asks the window to close as a window manager's close button does (a WM_DELETE_WINDOW message).</summary>
    public void Close(string window)
    {
        nint x = XOpenDisplay(name!);
        Assert.NotEqual(0, x);
        try
        {
            var message = new ClientMessage
            {
                type = 33, // ClientMessage
                display = x,
                window = nuint.Parse(window, System.Globalization.CultureInfo.InvariantCulture),
                messageType = XInternAtom(x, "WM_PROTOCOLS", 0),
                format = 32,
                data0 = (nint)XInternAtom(x, "WM_DELETE_WINDOW", 0),
            };
            // an event is read as the library's whole event union, larger than this one kind
            nint buffer = Marshal.AllocHGlobal(XEventSize);
            try
            {
                Marshal.Copy(new byte[XEventSize], 0, buffer, XEventSize);
                Marshal.StructureToPtr(message, buffer, false);
                Assert.NotEqual(0, XSendEvent(x, message.window, 0, 0, buffer));
                XFlush(x);
            }
            finally { Marshal.FreeHGlobal(buffer); }
        }
        finally { XCloseDisplay(x); }
    }

    private const int XEventSize = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct ClientMessage
    {
        public int type;
        public nuint serial;
        public int sendEvent;
        public nint display;
        public nuint window;
        public nuint messageType;
        public int format;
        public nint data0, data1, data2, data3, data4;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, nint e);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    internal static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    public void Dispose()
    {
        if (_server is null) return;
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit();
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

/// <summary>The tests that run the game as a process: one at a time, on one virtual display.</summary>
[CollectionDefinition(Name)]
public sealed class HostProcessCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "Desktop program";
}

/// <summary>What a test that opens the game's window needs of this machine; the reason it is skipped, or null.</summary>
internal static class DisplayNeeds
{
    public static string? Missing(bool input)
    {
        if (!OperatingSystem.IsLinux() || !VirtualDisplay.OnPath("Xvfb")) return "no Xvfb on PATH: no virtual display to open the game's window on";
        if (input && !VirtualDisplay.OnPath("xdotool")) return "no xdotool on PATH: nothing to press the game's window with";
        return null;
    }

    public static string Name(VirtualDisplay display) =>
        display.name ?? throw new InvalidOperationException("Xvfb is on PATH but the virtual display did not start");
}

/// <summary>A test that opens the game's window under a virtual display (and, with <c>input</c>, presses it): skipped, saying why, where the machine cannot.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(bool input = false, [System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        if (DisplayNeeds.Missing(input) is not string why) return;
        Skip = why;
        DisplayName = $"{test} (skipped: {why})"; // the runner's summary shows names, not reasons
    }
}

/// <inheritdoc cref="DisplayFactAttribute"/>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute(bool input = false, [System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        if (DisplayNeeds.Missing(input) is not string why) return;
        Skip = why;
        DisplayName = $"{test} (skipped: {why})";
    }
}
