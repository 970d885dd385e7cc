using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvane.Desktop.Host;

/// <summary>
/// The window library inside raylib's native part, reached through its symbol table (see
/// <see cref="NativeSymbols"/>): read once for everything the host calls there directly.
/// </summary>
public static unsafe class Glfw
{
    /// <summary>Every function of the window library the host calls, found beside raylib's exported <c>InitWindow</c>.</summary>
    public static readonly string[] Names = [
        "glfwInit", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCursorPosCallback",
        "glfwGetWindowSize", "glfwGetFramebufferSize",
    ];

    private static Dictionary<string, nint>? _functions;
    private static bool _looked;

    /// <summary>The host's functions of the window library, or null where they cannot be found (Windows, a stripped build).</summary>
    public static Dictionary<string, nint>? functions
    {
        get
        {
            if (_looked) return _functions;
            _looked = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib))
                _functions = NativeSymbols.Find(lib, "InitWindow", Names);
            return _functions;
        }
    }

    /// <summary>
    /// Whether the window library can start (a display to talk to). raylib goes on after a failed
    /// start and crashes on the missing context, so the host asks first; starting twice is allowed.
    /// Where the library cannot be reached, this says yes and leaves it to raylib.
    /// </summary>
    public static bool CanStart()
    {
        if (functions is not { } fns) return true;
        return ((delegate* unmanaged[Cdecl]<int>)fns["glfwInit"])() != 0;
    }
}
