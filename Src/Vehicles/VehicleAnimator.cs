using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// Plays a vehicle's named animations on its visual (the body under the shadow), so the physics
/// object itself is never moved by them. "Collision": a jolt of the body.
/// </summary>
public sealed class VehicleAnimator : KVBehaviour
{
    public const string COLLISION = "Collision";

    /// <summary>What the animations move; the object itself when not set.</summary>
    public Transform? visual;

    public void SetTrigger(string name)
    {
        if (name != COLLISION) return;
        var v = visual.IsAlive() ? visual! : transform;
        Tweens.Kill(v, true);
        v.TweenShakeRotation(0.35f, new Vector3(0f, 0f, 18f), 10, 40f);
        v.TweenPunchScale(new Vector3(0.18f), 0.35f, 6, 0.5f);
    }
}
