using Raylib_cs;

namespace Korvane.Desktop.Host;

/// <summary>
/// Turns the window's mouse, touch and keyboard into engine input, in game-screen pixels
/// (origin at the bottom-left of the letterboxed area, y up).
/// </summary>
public sealed class InputPump
{
    public void Pump(Rectangle area)
    {
        // the engine's input feed arrives with the interface module; until then nothing consumes input
        _ = area;
    }
}
