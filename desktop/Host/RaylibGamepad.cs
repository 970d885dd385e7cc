using System.Numerics;
using Korvane.Engine;
using Raylib_cs;
using PadButton = Raylib_cs.GamepadButton;

namespace Korvane.Desktop.Host;

/// <summary>
/// The first game controller the window library knows, read when the engine asks once per frame.
/// The library names the face buttons by where they sit, as the engine does: the bottom one is A,
/// the right one B. Its stick's y grows downwards; the engine's grows upwards. The engine does the
/// dead zone and the repeat.
/// </summary>
public sealed class RaylibGamepad : IGamepad
{
    private const int MaxPads = 4;

    private static readonly (PadButton pad, GamepadButtons engine)[] Buttons =
    [
        (PadButton.RightFaceDown, GamepadButtons.A), (PadButton.RightFaceRight, GamepadButtons.B),
        (PadButton.RightFaceLeft, GamepadButtons.X), (PadButton.RightFaceUp, GamepadButtons.Y),
        (PadButton.MiddleRight, GamepadButtons.Start), (PadButton.MiddleLeft, GamepadButtons.Select),
        (PadButton.LeftFaceUp, GamepadButtons.DpadUp), (PadButton.LeftFaceDown, GamepadButtons.DpadDown),
        (PadButton.LeftFaceLeft, GamepadButtons.DpadLeft), (PadButton.LeftFaceRight, GamepadButtons.DpadRight),
    ];

    private int Pad()
    {
        for (int i = 0; i < MaxPads; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    public bool connected => Pad() >= 0;

    public GamepadButtons held
    {
        get
        {
            int pad = Pad();
            return pad < 0 ? GamepadButtons.None : ButtonsFrom(b => Raylib.IsGamepadButtonDown(pad, b));
        }
    }

    public Vector2 leftStick
    {
        get
        {
            int pad = Pad();
            return pad < 0 ? Vector2.Zero : StickFrom(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        }
    }

    /// <summary>The engine's buttons held, from the window library's.</summary>
    public static GamepadButtons ButtonsFrom(Func<PadButton, bool> isDown)
    {
        var held = GamepadButtons.None;
        foreach (var (pad, engine) in Buttons)
            if (isDown(pad)) held |= engine;
        return held;
    }

    /// <summary>The window library's stick (y down) in the engine's frame (y up).</summary>
    public static Vector2 StickFrom(float x, float y) => new(x, -y);
}
