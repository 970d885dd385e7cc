using System.Numerics;

namespace Korvane.Engine;

/// <summary>A ray in world space (origin and unit direction).</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// Orthographic camera over the x–y plane. It sits at its transform's position (conventionally
/// z = −10) and looks along +z, so a point's depth in front of it is <c>world.z − camera.z</c>.
/// Rotation is ignored. Screen points are pixels of the game's screen, origin bottom-left, y up;
/// viewport points run 0..1 across it.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>The colour the host clears the screen with before drawing the world.</summary>
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Several cameras draw lowest depth first.</summary>
    public float depth { get; set; }

    /// <summary>Screen size in pixels, set by the host each frame (defaults to the reference canvas).</summary>
    public float pixelWidth { get; set; } = 1248f;
    public float pixelHeight { get; set; } = 2688f;

    public float aspect => pixelHeight > 0f ? pixelWidth / pixelHeight : 1f;

    /// <summary>Screen pixels per world unit.</summary>
    public float pixelsPerUnit => orthographicSize > 0f ? pixelHeight / (2f * orthographicSize) : 1f;

    /// <summary>The camera the world is drawn through: the first live one tagged "MainCamera", else the first live one.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in World.current.cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every live camera of the current world, in creation order.</summary>
    public static IReadOnlyList<Camera> allCameras => World.current.cameras;

    internal override void OnAttached() => home!.cameras.Add(this);
    internal override void OnRemoved() => home!.cameras.Remove(this);

    private Vector3 Eye => RenderPose.Position(transform);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var eye = Eye;
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        return new Vector3(
            0.5f + (world.X - eye.X) / (2f * halfW),
            0.5f + (world.Y - eye.Y) / (2f * halfH),
            world.Z - eye.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var eye = Eye;
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        return new Vector3(
            eye.X + (viewport.X - 0.5f) * 2f * halfW,
            eye.Y + (viewport.Y - 0.5f) * 2f * halfH,
            eye.Z + viewport.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(pixelWidth > 0f ? screen.X / pixelWidth : 0f, pixelHeight > 0f ? screen.Y / pixelHeight : 0f, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    /// <summary>The ray through a screen point: starts on the camera's plane and runs along +z.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var p = ScreenToWorldPoint(screen with { Z = 0f });
        return new Ray(p, Vector3.UnitZ);
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public (Vector2 min, Vector2 max) visibleWorldRect
    {
        get
        {
            var eye = Eye;
            var half = new Vector2(orthographicSize * aspect, orthographicSize);
            var c = new Vector2(eye.X, eye.Y);
            return (c - half, c + half);
        }
    }
}
