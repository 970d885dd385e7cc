/*
 * Keeps one UI image per target in _items and lays them all out again each LateUpdate, hiding an
 * image while its target is inactive, destroyed or comfortably in view. Awake settles the camera
 * and container, which must happen before Start collects the first targets and creates their
 * images. After that the scene is searched again only when game.map becomes a different live map,
 * so a target created in between gets an arrow only through Register. Layout works in container
 * units measured from the centre, so dividing a point by a factor slides it towards the centre
 * without changing its direction.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// Gives every <see cref="OffscreenTarget"/> an arrow on the border of a padded screen rectangle,
/// pointing from the screen's centre towards the target. Runs after the camera rig so the arrows
/// sit where the target is drawn this frame.
/// </summary>
[CreationPriority(1100)]
public sealed class OffscreenIndicators : KVBehaviour
{
    public sealed class Item
    {
        public OffscreenTarget t = null!;
        public RectTransform rt = null!;
        public Image img = null!;
    }

    public Camera? worldCamera;
    public RectTransform? container;
    public ITemplate? indicatorPrefab;
    public Sprite? defaultIcon;
    public Color defaultColor = new(1f, 1f, 1f, 1f);
    public float paddingLeft = 24f;
    public float paddingRight = 24f;
    public float paddingTop = 24f;
    public float paddingBottom = 24f;
    public float insideHideBorder = 32f;
    public bool autoFindTargets = true;
    public List<OffscreenTarget> targets = [];

    private Canvas? _canvas;
    private RectTransform? _canvasRect;
    private readonly Dictionary<OffscreenTarget, Item> _items = [];
    /// <summary>
    /// Scratch list for FollowMap, so _items is not changed while its keys are walked; empty
    /// between calls.
    /// </summary>
    private readonly List<OffscreenTarget> _gone = [];
    // the layer outlives the maps: each new map's targets are collected once, when it appears
    private Map? _collectedFor;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        _canvasRect = _canvas.IsAlive() ? _canvas!.rectTransform : transform as RectTransform;
        if (!worldCamera.IsAlive() && cam is not null) worldCamera = cam.kvCamera;
        if (!container.IsAlive()) container = _canvasRect;
    }

    protected override void Start()
    {
        // Noted before collecting, so the first LateUpdate does not take the same map for a new
        // one.
        _collectedFor = game?.map;
        Collect();
    }

    private void Collect()
    {
        if (autoFindTargets)
        {
            targets.Clear();
            targets.AddRange(Scene.FindObjectsOfType<OffscreenTarget>(true));
        }
        foreach (var t in targets) EnsureItem(t);
    }

    /// <summary>A map replaced by the next one: its targets' indicators go, the new map's come.</summary>
    private void FollowMap()
    {
        var map = game?.map;
        // While no live map exists the old one stays recorded, so the cleanup waits for the next
        // map; until then LateUpdate only hides the arrows of destroyed targets.
        if (ReferenceEquals(map, _collectedFor) || !map.IsAlive()) return;
        _collectedFor = map;
        foreach (var t in _items.Keys)
            if (!t.IsAlive()) _gone.Add(t);
        foreach (var t in _gone)
        {
            if (_items.Remove(t, out var item) && item.rt.IsAlive()) Destroy(item.rt.gameObject);
            targets.Remove(t);
        }
        _gone.Clear();
        Collect();
    }

    public void Register(OffscreenTarget t)
    {
        if (!t.IsAlive() || targets.Contains(t)) return;
        targets.Add(t);
        EnsureItem(t);
    }

    /// <summary>
    /// Destroyed targets are ignored here and cleared at the next map change. With autoFindTargets
    /// on, that change can also give a live unregistered target a new arrow.
    /// </summary>
    public void Unregister(OffscreenTarget t)
    {
        if (!t.IsAlive()) return;
        targets.Remove(t);
        if (_items.Remove(t, out var item) && item.rt.IsAlive()) Destroy(item.rt.gameObject);
    }

    /// <summary>The indicator of <paramref name="t"/>, if it has one.</summary>
    public RectTransform? RectOf(OffscreenTarget t) => _items.TryGetValue(t, out var item) ? item.rt : null;

    private void EnsureItem(OffscreenTarget t)
    {
        if (t is null || _items.ContainsKey(t) || !container.IsAlive()) return;
        RectTransform rt;
        Image img;
        if (indicatorPrefab is not null)
        {
            var copy = indicatorPrefab.Instantiate(container);
            rt = (RectTransform)copy.transform;
            img = copy.GetComponent<Image>() ?? copy.AddComponent<Image>();
        }
        else
        {
            rt = UIFactory.CreateRect("Indicator_" + t.gameObject.name, container);
            img = rt.gameObject.AddComponent<Image>();
            rt.sizeDelta = new Vector2(32f, 32f);
        }
        img.sprite = t.icon ?? defaultIcon;
        img.color = defaultColor * t.color;
        img.raycastTarget = false;
        rt.gameObject.SetActive(true);
        _items[t] = new Item { t = t, rt = rt, img = img };
    }

    protected override void LateUpdate()
    {
        FollowMap();
        if (!worldCamera.IsAlive() || !container.IsAlive()) return;
        var size = container!.rect;
        float w = size.width, h = size.height;

        float minX = paddingLeft - w / 2f, maxX = w / 2f - paddingRight;
        // Paddings wider than the container would swap the limits, so both collapse to their
        // midpoint: width 40 with paddings of 24 gives 4 and -4, hence 0 and 0.
        if (minX > maxX) minX = maxX = (minX + maxX) / 2f;
        float minY = paddingBottom - h / 2f, maxY = h / 2f - paddingTop;
        if (minY > maxY) minY = maxY = (minY + maxY) / 2f;

        foreach (var (target, item) in _items)
        {
            if (!item.rt.IsAlive()) continue;
            var go = item.rt.gameObject;
            if (!target.IsAlive() || !target.gameObject.activeInHierarchy)
            {
                if (go.activeSelf) go.SetActive(false);
                continue;
            }

            var v = worldCamera!.WorldToViewportPoint(target.transform.position);
            float vx = v.X, vy = v.Y;
            // A point behind the camera projects mirrored through the centre, so both axes are
            // flipped back.
            if (v.Z < 0f)
            {
                vx = 1f - vx;
                vy = 1f - vy;
            }
            var p = new Vector2(w * (vx - 0.5f), h * (vy - 0.5f));
            // A target at the exact centre has no direction; straight up stands in for it.
            if (p.LengthSquared() < 1e-6f) p = new Vector2(0f, 1f);

            bool onScreen = v.Z >= 0f && vx >= 0f && vx <= 1f && vy >= 0f && vy <= 1f;
            if (onScreen && !target.showWhenOnScreen)
            {
                // Distance to the nearest padded edge, negative beyond it. With maxX 376, a target
                // at x 350 is 26 away and keeps its arrow under the default 32; at 340 it can lose
                // it.
                float r = MathF.Min(MathF.Min(maxX - p.X, p.X - minX), MathF.Min(maxY - p.Y, p.Y - minY));
                if (r > insideHideBorder)
                {
                    if (go.activeSelf) go.SetActive(false);
                    continue;
                }
            }

            // The farther axis decides, and the floor of 1 leaves inner points where they are.
            // With maxX 376, (752, 100) gives 2 and lands on (376, 50).
            float k = MathF.Max(MathF.Max(Scale(p.X, minX, maxX), Scale(p.Y, minY, maxY)), 1f);
            if (!go.activeSelf) go.SetActive(true);
            item.rt.anchoredPosition = float.IsInfinity(k) ? Vector2.Zero : p / k;

            float len = p.Length();
            var d = len > 0.00001f ? p / len : Vector2.Zero;
            // Atan2 measures from the x axis, while the image is taken to point up: a target to
            // the right gives 0 - 90, a quarter turn clockwise.
            item.rt.localEulerAngles = new Vector3(0f, 0f, MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) - 90f);
            item.img.sprite = target.icon ?? defaultIcon;
            // the target's own colour (white by default) tells a passenger's stop from another's
            item.img.color = defaultColor * target.color;
        }
    }

    /// <summary>How many times farther than the rectangle's border <paramref name="c"/> lies on its side.</summary>
    private static float Scale(float c, float min, float max)
    {
        // Dividing by the limit on the same side keeps the result positive: -752 against -376 is
        // 2. A limit at or past the centre leaves no room, and the infinity sends the arrow to the
        // centre.
        if (c > 0f) return max <= 0.000001f ? float.PositiveInfinity : c / max;
        if (c < 0f) return min >= -0.000001f ? float.PositiveInfinity : c / min;
        return 0f;
    }
}
