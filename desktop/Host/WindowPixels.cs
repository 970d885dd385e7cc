using System.Numerics;
using System.Runtime.InteropServices;
using Korvane.Desktop.Drawing;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.Desktop.Host;

/// <summary>
/// A window's size as the window system counts it (the units of its sizes and cursor positions)
/// beside the size of what is drawn, its framebuffer. On a high-DPI screen of macOS the framebuffer
/// has two pixels or more for each of the window's points; on Windows and X11 the two are one.
/// </summary>
public readonly record struct WindowScale(int windowWidth, int windowHeight, int framebufferWidth, int framebufferHeight)
{
    /// <summary>Framebuffer pixels per window unit, across and down.</summary>
    public Vector2 scale => new(
        windowWidth > 0 ? (float)framebufferWidth / windowWidth : 1f,
        windowHeight > 0 ? (float)framebufferHeight / windowHeight : 1f);

    /// <summary>A point in window units (a cursor position) in framebuffer pixels.</summary>
    public Vector2 ToPixels(Vector2 window) => window * scale;

    /// <summary>The game's area, in framebuffer pixels: drawn at the screen's full resolution.</summary>
    public Letterbox Fit() => Letterbox.Fit(framebufferWidth, framebufferHeight);

    /// <summary>
    /// The bars around <paramref name="box"/>, in framebuffer pixels: with the box they cover the
    /// framebuffer once, left and right bars full height, top and bottom ones between them.
    /// </summary>
    public void Bars(Letterbox box, List<PixelRect> into)
    {
        into.Clear();
        int w = framebufferWidth, h = framebufferHeight;
        int right = box.x + box.width, bottom = box.y + box.height;
        if (box.x > 0) into.Add(new PixelRect(0, 0, box.x, h));
        if (right < w) into.Add(new PixelRect(right, 0, w - right, h));
        if (box.y > 0) into.Add(new PixelRect(box.x, 0, box.width, box.y));
        if (bottom < h) into.Add(new PixelRect(box.x, bottom, box.width, h - bottom));
    }
}

/// <summary>
/// The window the host draws into, in its framebuffer's pixels. The window asks for the screen's
/// full resolution; raylib then counts in the window's units and scales what is drawn, the
/// scissor and the mouse to them, differently on each desktop. The host keeps out of that: once a
/// frame it reads both sizes from the window library, draws, clips and copies in framebuffer
/// pixels, and takes cursor positions in window units, scaled here.
/// </summary>
public static unsafe class WindowPixels
{
    private static WindowScale _current = new(1, 1, 1, 1);

    /// <summary>The sizes read at the start of this frame.</summary>
    public static WindowScale current => _current;

    /// <summary>The framebuffer's height, which turns window rows (from the top) into the framebuffer's (from the bottom).</summary>
    public static int height => _current.framebufferHeight;

    /// <summary>Reads both sizes from the window library: where its functions cannot be reached, from the system or raylib.</summary>
    public static WindowScale Read()
    {
        int ww, wh, fw, fh;
        if (Glfw.functions is { } fns && fns.TryGetValue("glfwGetFramebufferSize", out nint fbSize) && fns.TryGetValue("glfwGetWindowSize", out nint winSize)
            && ((delegate* unmanaged[Cdecl]<nint>)fns["glfwGetCurrentContext"])() is var window && window != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int*, int*, void>)winSize)(window, &ww, &wh);
            ((delegate* unmanaged[Cdecl]<nint, int*, int*, void>)fbSize)(window, &fw, &fh);
        }
        else if (OperatingSystem.IsWindows() && ClientSize(out fw, out fh))
        {
            // a window that knows the screen's DPI counts in pixels: its client area is its framebuffer
            ww = fw;
            wh = fh;
        }
        else
        {
            fw = Raylib.GetRenderWidth();
            fh = Raylib.GetRenderHeight();
            ww = Raylib.GetScreenWidth();
            wh = Raylib.GetScreenHeight();
        }
        // minimised, a window may have no size at all
        _current = new WindowScale(Math.Max(1, ww), Math.Max(1, wh), Math.Max(1, fw), Math.Max(1, fh));
        // raylib's own mouse scaling is left at one: cursor positions come in window units and are scaled here
        Raylib.SetMouseScale(1, 1);
        Raylib.SetMouseOffset(0, 0);
        return _current;
    }

    /// <summary>
    /// Draws in framebuffer pixels from here on, origin at the top-left: the whole framebuffer is
    /// the viewport, whatever raylib set up for its own units (it does again after drawing into a
    /// texture).
    /// </summary>
    public static void UsePixels()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, _current.framebufferWidth, _current.framebufferHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _current.framebufferWidth, _current.framebufferHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Clips drawing to a box of framebuffer pixels (top-left origin) until <see cref="Raylib.EndScissorMode"/>.</summary>
    public static void BeginScissor(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, _current.framebufferHeight - (y + height), width, height);
    }

    /// <summary>
    /// The framebuffer's pixels, top row first, as an image to unload after use. raylib's own read
    /// takes its size from the window's units, which on a scaled screen is not the framebuffer's.
    /// </summary>
    public static Raylib_cs.Image ReadImage()
    {
        Rlgl.DrawRenderBatchActive();
        int w = _current.framebufferWidth, h = _current.framebufferHeight;
        return new Raylib_cs.Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static bool ClientSize(out int width, out int height)
    {
        width = height = 0;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || !GetClientRect(window, out var rect)) return false;
        width = rect.right - rect.left;
        height = rect.bottom - rect.top;
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect32
    {
        public int left, top, right, bottom;
    }

    [DllImport("user32", EntryPoint = "GetClientRect")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetClientRect(nint window, out Rect32 rect);
}

/// <summary>Cursor positions of a source in window units, handed on in framebuffer pixels of the window's scale now.</summary>
public sealed class PixelInput(IRawInputSource source, Func<WindowScale> window) : IRawInputSource
{
    private readonly List<RawInput> _events = new(64);

    public Vector2 mousePosition => window().ToPixels(source.mousePosition);

    public void Drain(List<RawInput> into)
    {
        _events.Clear();
        source.Drain(_events);
        var scale = window();
        foreach (var e in _events) into.Add(e with { position = scale.ToPixels(e.position) });
    }
}
