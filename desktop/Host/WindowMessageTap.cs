using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvane.Desktop.Host;

/// <summary>
/// Every mouse press and release on Windows, as the window receives them. There the window
/// library's callbacks cannot be reached (the Windows build of raylib keeps no symbol table), so the
/// host puts a window procedure of its own in front of the library's, the system's own way of
/// watching a window's messages (subclassing), and passes every message on unchanged. Keys still
/// come from raylib's queue, which keeps each press in order already.
/// </summary>
public sealed unsafe class WindowMessageTap : IRawInputSource
{
    private const int MaxQueued = 1024;
    private const int WindowProcedure = -4; // GWLP_WNDPROC

    private const uint MouseMove = 0x0200, LeftDown = 0x0201, LeftUp = 0x0202, RightDown = 0x0204, RightUp = 0x0205,
        MiddleDown = 0x0207, MiddleUp = 0x0208, ExtraDown = 0x020B, ExtraUp = 0x020C;

    private static WindowMessageTap? _installed;
    private static nint _next;

    private readonly IRawInputSource _keys;
    private readonly List<RawInput> _queue = new(64);
    private readonly List<RawInput> _polled = new(64);
    private Vector2 _cursor;

    private WindowMessageTap(IRawInputSource keys, Vector2 cursor)
    {
        _keys = keys;
        _cursor = cursor;
    }

    public Vector2 mousePosition => _cursor;

    /// <summary>Puts the tap in front of the window's procedure; null where that cannot be done (not Windows, no window).</summary>
    public static WindowMessageTap? TryInstall(IRawInputSource keys)
    {
        if (_installed is not null) return _installed;
        if (!OperatingSystem.IsWindows()) return null;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return null;
        var tap = new WindowMessageTap(keys, Raylib.GetMousePosition());
        _installed = tap;
        try
        {
            _next = SetWindowLongPtrW(window, WindowProcedure, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&OnMessage);
        }
        catch (EntryPointNotFoundException)
        {
            _next = 0; // a 32-bit system names it otherwise; the game ships for 64-bit Windows
        }
        if (_next == 0)
        {
            _installed = null;
            return null;
        }
        return tap;
    }

    public void Drain(List<RawInput> into)
    {
        // raylib's view of the buttons is left out: the tap has every press and release of them
        _polled.Clear();
        _keys.Drain(_polled);
        foreach (var e in _polled)
            if (e.kind is not (RawInputKind.ButtonDown or RawInputKind.ButtonUp)) into.Add(e);
        into.AddRange(_queue);
        _queue.Clear();
    }

    /// <summary>
    /// A mouse message as a press or release of one of the window library's buttons (0 left, 1
    /// right, 2 middle, 3 and 4 the side ones) at a point of the client area, which may lie outside
    /// it while the button is held; false for any other message.
    /// </summary>
    public static bool Decode(uint message, nint wParam, nint lParam, out RawInput input)
    {
        // the point is two signed 16-bit halves of the low word of lParam
        var at = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
        int extra = ((int)(wParam >> 16) & 0xFFFF) == 2 ? 4 : 3;
        (RawInputKind kind, int button)? decoded = message switch
        {
            LeftDown => (RawInputKind.ButtonDown, 0),
            LeftUp => (RawInputKind.ButtonUp, 0),
            RightDown => (RawInputKind.ButtonDown, 1),
            RightUp => (RawInputKind.ButtonUp, 1),
            MiddleDown => (RawInputKind.ButtonDown, 2),
            MiddleUp => (RawInputKind.ButtonUp, 2),
            ExtraDown => (RawInputKind.ButtonDown, extra),
            ExtraUp => (RawInputKind.ButtonUp, extra),
            _ => null,
        };
        input = decoded is var (kind, button) ? new RawInput(kind, button, at) : new RawInput(RawInputKind.ButtonDown, -1, at);
        return decoded is not null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint OnMessage(nint window, uint message, nint wParam, nint lParam)
    {
        if (_installed is WindowMessageTap tap)
        {
            if (Decode(message, wParam, lParam, out var input))
            {
                tap._cursor = input.position;
                // nobody drains while the window is minimised; a flood then is not worth keeping
                if (tap._queue.Count < MaxQueued) tap._queue.Add(input);
            }
            else if (message == MouseMove)
            {
                tap._cursor = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
            }
        }
        return CallWindowProcW(_next, window, message, wParam, lParam);
    }

    [DllImport("user32", EntryPoint = "SetWindowLongPtrW")]
    private static extern nint SetWindowLongPtrW(nint window, int index, nint value);

    [DllImport("user32", EntryPoint = "CallWindowProcW")]
    private static extern nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);
}
