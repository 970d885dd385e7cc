using System.Numerics;

namespace Korvane.Engine;

/// <summary>Something the host draws inside a UI rect: an image or a text.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The author's colour; the drawn colour also takes the selectable tint and the groups' alpha.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Whether presses can land on this graphic (and so stop at the UI).</summary>
    public bool raycastTarget { get; set; } = true;

    // filled in by the walk that collects the draw list
    internal float groupAlpha = 1f;
    internal bool groupBlocks = true;
    internal Rect clip;
    internal bool isClipped;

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

    /// <summary>Null draws a plain shape in the image's colour.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Sliced keeps a sprite's corners their size while its edges and middle stretch; a sprite without a border draws simple.</summary>
    public ImageType imageType { get; set; } = ImageType.Simple;
    public ImageShape shape { get; set; } = ImageShape.Rectangle;

    /// <summary>
    /// For rounded rectangles, in canvas units. A sliced sprite draws its widest fixed border at this
    /// size (its other borders in proportion), whatever the size of the rect.
    /// </summary>
    public float cornerRadius { get; set; } = 16f;

    /// <summary>Fit the sprite inside the rect keeping its aspect (the host knows the sprite's size).</summary>
    public bool preserveAspect { get; set; }

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;

    /// <summary>Part shown when <see cref="imageType"/> is Filled, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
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
