/*
 * Forwards screen, world and ray conversions to kvCamera, or to the camera a caller passes in, and
 * hands tracking targets to cineCam. Awake stores this instance in cam. Both fields start as null,
 * so they must be assigned before a call that relies on them.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>The game's camera and its follow rig.</summary>
public sealed class Cam : KVBehaviour
{
    public Camera kvCamera = null!;
    public CameraFollow cineCam = null!;

    protected override void Awake()
    {
        base.Awake();
        cam = this;
    }

    public Vector3 ScreenToWorldPoint(Vector3 pos) => kvCamera.ScreenToWorldPoint(pos);
    public Vector3 ScreenToWorldPoint(Camera c, Vector3 pos) => c.ScreenToWorldPoint(pos);
    public Vector3 WorldToScreenPoint(Vector3 pos) => kvCamera.WorldToScreenPoint(pos);
    public Vector3 WorldToScreenPoint(Camera c, Vector3 pos) => c.WorldToScreenPoint(pos);
    public Ray ScreenPointToRay(Vector3 pos) => kvCamera.ScreenPointToRay(pos);
    public Ray ScreenPointToRay(Camera c, Vector3 pos) => c.ScreenPointToRay(pos);

    public void AssignTrackingTarget(Transform target) => cineCam.AssignTrackingTarget(target);
}
