using System.Numerics;

namespace Korvane.Desktop.Host;

public enum RawInputKind : byte { ButtonDown, ButtonUp, KeyDown, KeyUp, KeyRepeat }

/// <summary>
/// One press, release or repeat as the window system reported it: a mouse button (0 is the left)
/// or a key (the window library's key code), with the cursor where it was at that moment, in
/// window pixels.
/// </summary>
public readonly record struct RawInput(RawInputKind kind, int code, Vector2 position);

/// <summary>Where the pump takes the window's input from.</summary>
public interface IRawInputSource
{
    /// <summary>Moves every press, release and repeat since the last call into <paramref name="into"/>, oldest first.</summary>
    void Drain(List<RawInput> into);

    /// <summary>The cursor now, in window pixels.</summary>
    Vector2 mousePosition { get; }
}
