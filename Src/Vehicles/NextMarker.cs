using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>The look of a car's next-road marker: its arrow turns to the way the car will drive there.</summary>
public sealed class NextMarker : KVBehaviour
{
    /// <summary>The arrow, drawn pointing up.</summary>
    public Transform? arrow;

    public void Point(Vector2 direction)
    {
        if (!arrow.IsAlive() || direction.LengthSquared() < 1e-8f) return;
        arrow!.localEulerAngles = new Vector3(0f, 0f, MathF.Atan2(direction.Y, direction.X) * (180f / MathF.PI) - 90f);
    }
}
