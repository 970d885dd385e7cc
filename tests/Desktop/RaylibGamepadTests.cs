using System.Numerics;
using Korvane.Desktop.Host;
using Korvane.Engine;
using Korvane.Tests.Support;
using PadButton = Raylib_cs.GamepadButton;

namespace Korvane.Tests.Desktop;

public class RaylibGamepadTests
{
    /// <summary>A pad as the window library reports it, through the host's reading of it.</summary>
    private sealed class LibraryPad(PadButton[] down, Vector2 stick) : IGamepad
    {
        public bool connected => true;
        public GamepadButtons held => RaylibGamepad.ButtonsFrom(b => down.Contains(b));
        public Vector2 leftStick => RaylibGamepad.StickFrom(stick.X, stick.Y);
    }

    [Theory]
    // the bottom face button confirms, the right one and the middle right (start) go back
    [InlineData(PadButton.RightFaceDown, 0f, 0f, "confirm")]
    [InlineData(PadButton.RightFaceRight, 0f, 0f, "back")]
    [InlineData(PadButton.MiddleRight, 0f, 0f, "back")]
    [InlineData(PadButton.RightFaceLeft, 0f, 0f, "")]
    // the library's stick grows downwards: pushed away from the player it is up
    [InlineData(PadButton.Unknown, 0f, -1f, "up")]
    [InlineData(PadButton.Unknown, 0f, 1f, "down")]
    [InlineData(PadButton.Unknown, 1f, 0f, "right")]
    [InlineData(PadButton.LeftFaceUp, 0f, 0f, "up")]
    [InlineData(PadButton.LeftFaceLeft, 0f, 0f, "left")]
    public void A_pad_read_from_the_window_library_confirms_goes_back_and_steers_the_right_way(PadButton button, float x, float y, string expected)
    {
        using var tw = new TestWorld();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var play = UIFactory.CreateButton("Play", canvas.transform, "Play", Color.white);
        play.rectTransform.Place(Vector2.Zero, new Vector2(400, 400), new Vector2(400, 200));
        play.isMain = true;
        bool pressed = false;
        play.onClick.AddListener(() => pressed = true);
        var steer = new GameObject("Steer").AddComponent<Claimer>();
        tw.Step();

        Input.gamepad = new LibraryPad([button], new Vector2(x, y));
        tw.Step();
        var seen = pressed ? "confirm" : Input.backPressed ? "back" : Input.GetDirectionDown() switch
        {
            { Y: > 0 } => "up",
            { Y: < 0 } => "down",
            { X: > 0 } => "right",
            { X: < 0 } => "left",
            _ => "",
        };
        Assert.Equal(expected, seen);
    }

    /// <summary>Steers with the directions, as the taxi does in play.</summary>
    private sealed class Claimer : Behaviour
    {
        protected internal override void Update() => Input.ClaimDirections();
    }
}
