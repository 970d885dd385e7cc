using System.Numerics;

namespace Korvane.Engine;

/// <summary>Something the host draws inside a UI rect: an image or a text.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;
    private bool _raycastTarget = true;
    private long _version = DrawVersions.Next();
    private Color _drawn;

    /// <summary>
    /// Grows whenever anything this graphic draws changes: its own setters, enabling and disabling,
    /// and the colour, alpha and clip the draw list's walk finds for it. With where its rect lands
    /// on screen, it is all the host reads to tell whether a frame may keep the last one's pixels.
    /// </summary>
    public long version => _version;

    /// <summary>The author's colour; the drawn colour also takes the selectable tint and the groups' alpha.</summary>
    public Color color { get => _color; set => Set(ref _color, value); }

    /// <summary>Whether presses can land on this graphic (and so stop at the UI).</summary>
    public bool raycastTarget { get => _raycastTarget; set => Set(ref _raycastTarget, value); }

    // filled in by the walk that collects the draw list
    internal float groupAlpha = 1f;
    internal bool groupBlocks = true;
    internal Rect clip;
    internal bool isClipped;

    /// <summary>A change of what is drawn.</summary>
    protected void Touch() => _version = DrawVersions.Next();

    /// <summary>Sets a field and counts a change when the value is another one.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version = DrawVersions.Next();
    }

    /// <summary>
    /// What the walk that collects the draw list found above this graphic: its groups' alpha and
    /// whether they block presses, and the masks' clip. The drawn colour (with the selectable's
    /// tint) is checked here too, as the walk runs just before each frame is drawn.
    /// </summary>
    internal void SetDrawState(float alpha, bool blocks, Rect? clipped)
    {
        groupBlocks = blocks;
        if (BitConverter.SingleToInt32Bits(groupAlpha) != BitConverter.SingleToInt32Bits(alpha) || isClipped != clipped.HasValue
            || (clipped is Rect c && !c.Equals(clip)))
        {
            groupAlpha = alpha;
            isClipped = clipped.HasValue;
            clip = clipped.GetValueOrDefault();
            _version = DrawVersions.Next();
        }
        var drawn = drawColor;
        if (!drawn.Equals(_drawn))
        {
            _drawn = drawn;
            _version = DrawVersions.Next();
        }
    }

    protected internal override void OnEnable() => _version = DrawVersions.Next();
    protected internal override void OnDisable() => _version = DrawVersions.Next();

    /// <summary>The selectable whose state tints this graphic (pressed, disabled).</summary>
    internal Selectable? tinter;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>
    /// The masks' clip in screen pixels, as of the last collected draw list; null when no mask is
    /// above. The host draws only inside it and presses outside it miss.
    /// </summary>
    public Rect? clipRect => isClipped ? clip : null;

    /// <summary>Alpha of the canvas groups above, as of the last collected draw list.</summary>
    public float canvasAlpha => groupAlpha;

    /// <summary>What the host draws: colour × tint, alpha also times the groups' alpha.</summary>
    public Color drawColor
    {
        get
        {
            var c = color;
            if (tinter.IsAlive() && tinter!.targetGraphic == this)
            {
                var t = tinter.currentTint;
                c = new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a);
            }
            c.a *= groupAlpha;
            return c;
        }
    }

    /// <summary>What this graphic may cover, in screen pixels (before any clip): its rect.</summary>
    public virtual Rect GetScreenBounds() => rectTransform.worldRect;

    /// <summary>Whether a screen point hits this graphic's shape.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => rectTransform.ContainsScreenPoint(screenPoint);

    internal override void OnAttached()
    {
        if (transform is not RectTransform)
            Debug.LogError($"[UI] {GetType().Name} on {gameObject.name} needs a RectTransform; create it with new GameObject(name, new RectTransform()).");
    }
}

public enum ImageType { Simple, Sliced, Filled }

public enum ImageShape { Rectangle, RoundedRectangle, Circle }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite or a flat shape filling its rect.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private Sprite? _sprite;
    private ImageType _imageType = ImageType.Simple;
    private ImageShape _shape = ImageShape.Rectangle;
    private float _cornerRadius = 16f;
    private bool _preserveAspect;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private int _fillOrigin;
    private bool _fillClockwise = true;

    /// <summary>Null draws a plain shape in the image's colour.</summary>
    public Sprite? sprite { get => _sprite; set => Set(ref _sprite, value); }

    /// <summary>Sliced keeps a sprite's corners their size while its edges and middle stretch; a sprite without a border draws simple.</summary>
    public ImageType imageType { get => _imageType; set => Set(ref _imageType, value); }
    public ImageShape shape { get => _shape; set => Set(ref _shape, value); }

    /// <summary>
    /// For rounded rectangles, in canvas units. A sliced sprite draws its widest fixed border at this
    /// size (its other borders in proportion), whatever the size of the rect.
    /// </summary>
    public float cornerRadius { get => _cornerRadius; set => Set(ref _cornerRadius, value); }

    /// <summary>Fit the sprite inside the rect keeping its aspect (the host knows the sprite's size).</summary>
    public bool preserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }

    public FillMethod fillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get => _fillOrigin; set => Set(ref _fillOrigin, value); }
    public bool fillClockwise { get => _fillClockwise; set => Set(ref _fillClockwise, value); }

    /// <summary>Part shown when <see cref="imageType"/> is Filled, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, Mathf.Clamp01(value));
    }

    /// <summary>Circles are hit only inside the ellipse that fills the rect.</summary>
    public override bool HitTest(Vector2 screenPoint)
    {
        if (!rectTransform.ContainsScreenPoint(screenPoint)) return false;
        if (shape != ImageShape.Circle) return true;
        var r = rectTransform.rect;
        var p = rectTransform.ScreenToLocal(screenPoint) - r.center;
        float nx = p.X / (r.width * 0.5f), ny = p.Y / (r.height * 0.5f);
        return nx * nx + ny * ny <= 1f;
    }

    /// <summary>The largest rect of the given aspect (width ÷ height) centred in <paramref name="area"/>.</summary>
    public static Rect FitAspect(Rect area, float aspect)
    {
        if (!(aspect > 0f) || area.height <= 0f) return area;
        float w = area.width, h = area.width / aspect;
        if (h > area.height)
        {
            h = area.height;
            w = h * aspect;
        }
        return new Rect(area.x + (area.width - w) * 0.5f, area.y + (area.height - h) * 0.5f, w, h);
    }
}
