using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane;

/// <summary>The game's camera and its follow rig.</summary>
public sealed class Cam : KVBehaviour
{
    public Camera kvCamera = null!;
    public CameraFollow cineCam = null!;

    private int _coveredWidth, _coveredHeight;
    private bool _coveredInPlay;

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

    /// <summary>Before the rig moves: a new screen size lays the menus out anew, and play may show more of its menu, so what they cover is measured again.</summary>
    protected override void LateUpdate()
    {
        if (Screen.width != _coveredWidth || Screen.height != _coveredHeight || InPlay() != _coveredInPlay) UpdateCovered();
    }

    private static bool InPlay() => Game.Instance?.menuGame is { } hud && hud.IsAlive() && hud.gameObject.activeInHierarchy;

    /// <summary>Gives the rig the shares of the screen that the in-game menu and the banner strip cover.</summary>
    public void UpdateCovered()
    {
        if (!cineCam.IsAlive()) return;
        (_coveredWidth, _coveredHeight, _coveredInPlay) = (Screen.width, Screen.height, InPlay());
        (cineCam.coveredTop, cineCam.coveredBottom) = CoveredShares();
    }

    /// <summary>
    /// Shares of the screen's height covered from the top and from the bottom by everything the
    /// in-game menu draws (its tutorial panels aside) and by the banner strip. Both count whether
    /// or not they show right now: the map is framed for play from the home screen on, and a
    /// banner that loads later must not make the view jump.
    /// </summary>
    public (float top, float bottom) CoveredShares()
    {
        float height = Screen.height;
        float top = 0f, bottom = 0f;
        void Cover(Rect r)
        {
            if (r.width <= 0f || r.height <= 0f) return;
            if (r.center.Y > height * 0.5f) top = MathF.Max(top, (height - r.yMin) / height);
            else bottom = MathF.Max(bottom, r.yMax / height);
        }

        var hud = Game.Instance?.menuGame;
        if (hud.IsAlive())
            foreach (var g in hud!.GetComponentsInChildren<Graphic>(true))
                if (g.enabled && DrawnWithPlay(g.transform, hud)) Cover(g.rectTransform.worldRect);
        var banner = KVManager.instance?.adsManager?.iBanner;
        if (banner.IsAlive()) Cover(banner!.rectTransform.worldRect);
        return (Math.Clamp(top, 0f, 1f), Math.Clamp(bottom, 0f, 1f));
    }

    /// <summary>Shown whenever the menu is: every object up to the menu active, none of them a tutorial panel.</summary>
    private static bool DrawnWithPlay(Transform t, MenuGame hud)
    {
        for (var at = t; at is not null && at != hud.transform; at = at.parent)
            if (!at.gameObject.activeSelf || hud.tutos.Contains(at.gameObject)) return false;
        return true;
    }
}
