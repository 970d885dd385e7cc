/*
 * Feeds pointer, key and text events into Input.Feed and steps the TestWorld, so a test reads like
 * a list of gestures. Each call returns after its frame has run, and its effects can be asserted
 * at once. Canvas and Box build the simple scenes these gestures act on.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.UI;

/// <summary>Pointer gestures for UI tests: one frame per event, as a person's taps arrive.</summary>
internal static class UIHelpers
{
    /// <summary>
    /// The component must sit on a RectTransform, or the cast throws.
    /// </summary>
    public static Vector2 Center(Component c) => ((RectTransform)c.transform).worldRect.center;

    public static void Down(this TestWorld tw, Vector2 p, int id = 0) { Input.Feed.PointerDown(id, p); tw.Step(); }
    public static void Move(this TestWorld tw, Vector2 p, int id = 0) { Input.Feed.PointerMove(id, p); tw.Step(); }
    public static void Up(this TestWorld tw, Vector2 p, int id = 0) { Input.Feed.PointerUp(id, p); tw.Step(); }

    /// <summary>
    /// Press and release take a frame each, so a tap advances the world by two frames.
    /// </summary>
    public static void Tap(this TestWorld tw, Vector2 p, int id = 0)
    {
        tw.Down(p, id);
        tw.Up(p, id);
    }

    public static void Tap(this TestWorld tw, Component c) => tw.Tap(Center(c));

    public static void Key(this TestWorld tw, KeyCode k)
    {
        // Down and up are both fed before the step, so the key is pressed and released within a
        // single frame and is not held afterwards.
        Input.Feed.KeyDown(k);
        Input.Feed.KeyUp(k);
        tw.Step();
    }

    public static void Type(this TestWorld tw, string s)
    {
        Input.Feed.Text(s);
        tw.Step();
    }

    /// <summary>A full-screen canvas at the reference size, so canvas units are screen pixels.</summary>
    public static Canvas Canvas(string name = "Canvas", int order = 0) => UIFactory.CreateCanvas(name, order);

    public static Image Box(Transform parent, float x, float y, float w, float h, string name = "Box")
    {
        var img = UIFactory.CreateImage(name, parent, Color.white);
        img.rectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return img;
    }
}
