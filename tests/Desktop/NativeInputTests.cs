/*
 * Checks the two ways the host learns of mouse presses from the native window library. For Linux
 * and macOS it looks up the needed functions in the shipped library's symbol table; the Windows
 * library yields none, so there the raw window messages are decoded instead. The message tests
 * build the packed position with Point and compare the decoded kind, button and place.
 */
using System.Numerics;
using Korvane.Desktop.Host;

namespace Korvane.Tests.Desktop;

public class NativeInputTests
{
    /// <summary>
    /// The libraries are read as plain files from the test's output folder, so those of other
    /// systems can be checked on any machine.
    /// </summary>
    private static string Shipped(string rid, string file) => Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file);

    [Theory]
    [InlineData("linux-x64", "libraylib.so")]
    [InlineData("osx-arm64", "libraylib.dylib")]
    [InlineData("osx-x64", "libraylib.dylib")]
    public void The_shipped_library_of_each_desktop_that_keeps_a_symbol_table_holds_every_window_function_the_host_calls(string rid, string file)
    {
        string lib = Shipped(rid, file);
        var names = new HashSet<string>(Glfw.Names) { "InitWindow" };
        var found = NativeSymbols.ReadSymbols(lib, names);
        Assert.NotNull(found);
        Assert.Equal(names.Order(), found.Keys.Order());
        // offsets into the code mapped from the start of the file: inside it, one function each
        Assert.All(found.Values, v => Assert.InRange(v, 1ul, (ulong)new FileInfo(lib).Length));
        // Two names sharing an offset would mean that one of them was resolved to the wrong
        // function.
        Assert.Equal(found.Count, found.Values.Distinct().Count());
    }

    [Fact]
    public void The_windows_library_keeps_no_symbol_table_so_the_host_watches_the_windows_messages_there()
    {
        Assert.Null(NativeSymbols.ReadSymbols(Shipped("win-x64", "raylib.dll"), new HashSet<string>(Glfw.Names)));
    }

    /// <summary>
    /// Packs x into the low and y into the high 16 bits. A negative value keeps its two's
    /// complement form, -15 becoming 0xFFF1, so Decode must extend the sign or a release left of
    /// the window would land at 65521.
    /// </summary>
    private static nint Point(int x, int y) => (nint)(((y & 0xFFFF) << 16) | (x & 0xFFFF));

    /// <summary>
    /// The side buttons share one message, and the upper half of wParam tells them apart: 1 gives
    /// button 3 and 2 gives button 4.
    /// </summary>
    [Theory]
    [InlineData(0x0201u, 0, 10, 20, RawInputKind.ButtonDown, 0)]  // left
    [InlineData(0x0202u, 0, 10, 20, RawInputKind.ButtonUp, 0)]
    [InlineData(0x0204u, 0, 0, 0, RawInputKind.ButtonDown, 1)]    // right
    [InlineData(0x0208u, 0, 5, 6, RawInputKind.ButtonUp, 2)]      // middle
    [InlineData(0x020Bu, 1 << 16, 5, 6, RawInputKind.ButtonDown, 3)] // the first side button
    [InlineData(0x020Cu, 2 << 16, 5, 6, RawInputKind.ButtonUp, 4)]   // the second
    [InlineData(0x0202u, 0, -15, -3, RawInputKind.ButtonUp, 0)]   // let go left of and above the window, the button held
    [InlineData(0x0202u, 0, 3000, 2000, RawInputKind.ButtonUp, 0)]
    public void A_windows_mouse_message_is_the_press_or_release_of_the_window_librarys_button_where_it_happened(uint message, int wParam, int x, int y, RawInputKind kind, int button)
    {
        Assert.True(WindowMessageTap.Decode(message, wParam, Point(x, y), out var input));
        Assert.Equal(new RawInput(kind, button, new Vector2(x, y)), input);
    }

    [Theory]
    [InlineData(0x0200u)] // a move
    [InlineData(0x0100u)] // a key
    [InlineData(0x020Au)] // the wheel
    public void Other_windows_messages_are_no_press(uint message)
    {
        Assert.False(WindowMessageTap.Decode(message, 0, Point(1, 1), out _));
    }
}
