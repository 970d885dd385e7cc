using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvane.Desktop.Host;

/// <summary>
/// Every press and release as the windowing layer inside raylib delivers it. raylib keeps only the
/// state at the end of each poll, so a click or a key tap that starts and ends between two frames
/// (a touchpad tap, a quick click) leaves no trace there. The windowing layer's callbacks are not
/// exported, but the Linux and macOS builds keep them in their symbol tables: we put ours in front
/// and pass every call on, so raylib sees exactly what it saw before. Positions are in the window's
/// units, as the windowing layer gives them (points on macOS).
/// </summary>
public sealed unsafe class GlfwInputTap : IRawInputSource
{
    private const int MaxQueued = 1024;

    private static GlfwInputTap? _installed;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _nextCursor;

    private readonly List<RawInput> _queue = new(64);
    private Vector2 _cursor;

    private GlfwInputTap(Vector2 cursor) => _cursor = cursor;

    public Vector2 mousePosition => Raylib.GetMousePosition();

    /// <summary>Puts the tap in front of raylib's callbacks on the current window; null where that cannot be done.</summary>
    public static GlfwInputTap? TryInstall()
    {
        if (_installed is not null) return _installed;
        if (Glfw.functions is not { } fns) return null;
        var current = (delegate* unmanaged[Cdecl]<nint>)fns["glfwGetCurrentContext"];
        nint window = current();
        if (window == 0) return null;

        var tap = new GlfwInputTap(Raylib.GetMousePosition());
        _installed = tap;
        var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)fns["glfwSetMouseButtonCallback"];
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)fns["glfwSetKeyCallback"];
        var setCursor = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)fns["glfwSetCursorPosCallback"];
        _nextButton = setButton(window, &OnButton);
        _nextKey = setKey(window, &OnKey);
        _nextCursor = setCursor(window, &OnCursor);
        return tap;
    }

    public void Drain(List<RawInput> into)
    {
        into.AddRange(_queue);
        _queue.Clear();
    }

    private void Add(RawInputKind kind, int code)
    {
        // nobody drains while the window is minimised; a flood then is not worth keeping
        if (_queue.Count < MaxQueued) _queue.Add(new RawInput(kind, code, _cursor));
    }

    // the window library's actions: 0 released, 1 pressed, 2 repeated

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        _installed?.Add(action == 0 ? RawInputKind.ButtonUp : RawInputKind.ButtonDown, button);
        if (_nextButton != null) _nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (key >= 0) _installed?.Add(action switch { 0 => RawInputKind.KeyUp, 1 => RawInputKind.KeyDown, _ => RawInputKind.KeyRepeat }, key);
        if (_nextKey != null) _nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        if (_installed is GlfwInputTap tap) tap._cursor = new Vector2((float)x, (float)y);
        if (_nextCursor != null) _nextCursor(window, x, y);
    }
}
