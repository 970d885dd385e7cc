using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Root of a screen-space UI. Its units are screen pixels divided by <see cref="scaleFactor"/>, origin at
/// the bottom-left of the screen, y up. Canvases draw in <see cref="sortingOrder"/> order (higher on
/// top, creation order among equals); a canvas that is not a root object is an ordinary element of the
/// canvas above it.
/// </summary>
[DisallowMultiple]
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;

    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit: the scaler's when one is enabled, else set directly.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler is { enabled: true } ? scaler.scaleFactor : _scaleFactor;
        }
        set
        {
            if (float.IsFinite(value) && value > 0f) _scaleFactor = value;
            else Debug.LogError($"[Canvas] scaleFactor must be positive and finite, got {value}.");
        }
    }

    public bool isRootCanvas => transform.parent is null;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The screen in canvas units.</summary>
    internal Vector2 canvasSize
    {
        get
        {
            float s = scaleFactor;
            var screen = OwnScreen;
            return new Vector2(screen.width / s, screen.height / s);
        }
    }

    /// <summary>
    /// Sets the root's scale to the scale factor, so canvas units land on screen pixels. The UI does
    /// it for every root canvas at the start of each frame; call it after changing the scale to place
    /// things through it in the same frame.
    /// </summary>
    internal void UpdateScale()
    {
        float s = scaleFactor;
        var scale = new Vector3(s, s, 1f);
        if (transform.localScale != scale) transform.localScale = scale;
    }

    internal Vector3 screenCenter => new(OwnScreen.width * 0.5f, OwnScreen.height * 0.5f, 0f);

    /// <summary>Its own world's screen, whichever world is current: layout reads it all the time.</summary>
    private ScreenState OwnScreen => (home ?? World.current).input.screen;

    internal override void OnAttached()
    {
        if (transform is RectTransform rt) rt.canvasOnObject = this;
        else Debug.LogError($"[Canvas] {gameObject.name} needs a RectTransform; create it with new GameObject(name, new RectTransform()).");
        gameObject.world.ui.canvases.Add(this);
    }

    internal override void OnRemoved()
    {
        if (transform is RectTransform rt && rt.canvasOnObject == this) rt.canvasOnObject = null;
        gameObject.world.ui.canvases.Remove(this);
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a canvas so a layout made for the reference resolution fits the screen.</summary>
[DisallowMultiple]
public sealed class CanvasScaler : Behaviour
{
    private float _match;

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = new(Screen.referenceWidth, Screen.referenceHeight);

    /// <summary>Used in constant pixel size mode.</summary>
    public float constantScaleFactor { get; set; } = 1f;

    /// <summary>0 follows the width, 1 the height; in between blends them on a log scale.</summary>
    public float matchWidthOrHeight
    {
        get => _match;
        set => _match = Mathf.Clamp01(value);
    }

    public float scaleFactor
    {
        get
        {
            if (uiScaleMode == ScaleMode.ConstantPixelSize) return constantScaleFactor > 0f ? constantScaleFactor : 1f;
            var screen = (home ?? World.current).input.screen;
            return ScaleFor(screen.width, screen.height, referenceResolution, _match);
        }
    }

    /// <summary>
    /// The log blend keeps the result fair when the screen is wider in one way and narrower in the
    /// other: halfway between ×2 and ×0.5 is ×1, not ×1.25.
    /// </summary>
    public static float ScaleFor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, Mathf.Lerp(logW, logH, Mathf.Clamp01(match)));
    }
}

/// <summary>Fades and locks a whole subtree: menus fade in and out through it.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    /// <summary>When false, the selectables below neither press nor click.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>When false, the graphics below are not hit, so presses fall through to what lies beneath.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups { get; set; }
}
