using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A kinematic 2D body: it moves only where it is told, at the physics step, and carries the
/// colliders on its object and below it. Nothing is simulated.
/// </summary>
[DisallowMultiple]
public sealed class Rigidbody2D : Component
{
    internal int registryIndex = -1;

    private bool _hasPendingPosition, _hasPendingRotation;
    private Vector2 _pendingPosition;
    private float _pendingRotation;

    // pose at the previous and at the latest physics step
    internal bool hasPose;
    internal Vector2 prevPosition, stepPosition;
    internal float prevRotation, stepRotation;

    // per-step scratch of the contact system
    internal Vector2 stepDelta;
    internal int subSteps;
    internal int stepStamp;         // the contact system's step this body last took part in

    internal override void OnAttached() => gameObject.world.contacts2D.Register(this);

    internal override void OnRemoved() => gameObject.world.contacts2D.Unregister(this);

    /// <summary>Off: the body and its colliders take no part in contacts and pending moves are dropped.</summary>
    public bool simulated { get; set; } = true;

    /// <summary>Draw the body between its last two physics poses instead of at its transform.</summary>
    public bool interpolate { get; set; }

    /// <summary>World position. Setting it teleports the body: no contacts are swept along the way.</summary>
    public Vector2 position
    {
        get => transform.position.XY();
        set
        {
            var t = transform;
            t.position = value.ToVector3(t.position.Z);
            prevPosition = stepPosition = value;
        }
    }

    /// <summary>World rotation about z, in degrees.</summary>
    public float rotation
    {
        get => transform.eulerAngles.Z;
        set
        {
            SetWorldRotation(transform, value);
            prevRotation = stepRotation = value;
        }
    }

    /// <summary>Moves the body to <paramref name="target"/> at the next physics step, with contacts along the way.</summary>
    public void MovePosition(Vector2 target)
    {
        _pendingPosition = target;
        _hasPendingPosition = true;
    }

    /// <summary>Turns the body to <paramref name="degrees"/> about z at the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        _pendingRotation = degrees;
        _hasPendingRotation = true;
    }

    /// <summary>
    /// Where to draw the body: with <see cref="interpolate"/>, the blend of its last two physics poses
    /// by how far the clock is into the next step; otherwise (or once the transform was moved outside
    /// the physics step) its transform position.
    /// </summary>
    public Vector2 interpolatedPosition
    {
        get
        {
            var now = transform.position.XY();
            if (!interpolate || !hasPose || Vector2.DistanceSquared(now, stepPosition) > 1e-12f) return now;
            return Vector2.Lerp(prevPosition, stepPosition, OwnClock.fixedStepAlpha);
        }
    }

    /// <summary>The rotation counterpart of <see cref="interpolatedPosition"/>, in degrees.</summary>
    public float interpolatedRotation
    {
        get
        {
            float now = transform.eulerAngles.Z;
            if (!interpolate || !hasPose || MathF.Abs(Mathf.DeltaAngle(now, stepRotation)) > 1e-4f) return now;
            return Mathf.LerpAngle(prevRotation, stepRotation, OwnClock.fixedStepAlpha);
        }
    }

    /// <summary>Its own world's clock, whichever world is current: the host reads the poses every frame.</summary>
    private Clock OwnClock => (home ?? World.current).clock;

    /// <summary>Applies the pending moves and records this step's pose; returns how far the body went since the last step.</summary>
    internal Vector2 BeginStep()
    {
        var t = transform;
        if (_hasPendingPosition) t.position = _pendingPosition.ToVector3(t.position.Z);
        if (_hasPendingRotation) SetWorldRotation(t, _pendingRotation);
        DropPendingMoves();

        var pos = t.position.XY();
        float rot = t.eulerAngles.Z;
        var moved = hasPose ? pos - stepPosition : Vector2.Zero;
        prevPosition = hasPose ? stepPosition : pos;
        prevRotation = hasPose ? stepRotation : rot;
        stepPosition = pos;
        stepRotation = rot;
        hasPose = true;
        return moved;
    }

    /// <summary>The body sat this step out: forget its pose so it is not swept from there later.</summary>
    internal void SkipStep()
    {
        DropPendingMoves();
        hasPose = false;
    }

    private void DropPendingMoves() => _hasPendingPosition = _hasPendingRotation = false;

    private static void SetWorldRotation(Transform t, float degrees)
    {
        float parentZ = 0f;
        for (var p = t.parent; p is not null; p = p.parent) parentZ += p.localEulerAngles.Z;
        var e = t.localEulerAngles;
        t.localEulerAngles = new Vector3(e.X, e.Y, degrees - parentZ);
    }
}
