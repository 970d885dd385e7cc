/*
 * Packs a gesture's separate x and y values into vectors with z 0, leaving their units unchanged.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

public static class KvGestureExtensions
{
    public static Vector3 DeltaPosition(this GestureRecognizer gesture) => new(gesture.deltaX, gesture.deltaY, 0f);

    public static Vector3 FocusPosition(this GestureRecognizer gesture) => new(gesture.focusX, gesture.focusY, 0f);
}
