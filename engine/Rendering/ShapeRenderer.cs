using System.Numerics;

namespace Korvane.Engine;

public enum ShapeKind { Sprite, Rectangle, RoundedRectangle, Circle, Ring, Capsule }

/// <summary>
/// Draws a library sprite or a flat shape of <see cref="size"/> world units, centred on the
/// object's drawn position, turned by its z rotation and scaled by its lossy scale.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    private Sprite? _sprite;
    private ShapeKind _shape = ShapeKind.Rectangle;
    private Vector2 _size = Vector2.One;
    private float _cornerRadius = 0.2f;
    private float _ringThickness = 0.15f;
    private bool _flipX, _flipY;

    /// <summary>Setting a sprite also switches <see cref="shape"/> to <see cref="ShapeKind.Sprite"/>.</summary>
    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value && (value is null || _shape == ShapeKind.Sprite)) return;
            _sprite = value;
            if (value is not null) _shape = ShapeKind.Sprite;
            Touch();
        }
    }

    public ShapeKind shape { get => _shape; set { if (_shape != value) { _shape = value; Touch(); } } }

    /// <summary>Width and height in world units before the transform's scale.</summary>
    public Vector2 size { get => _size; set { if (_size != value) { _size = value; Touch(); } } }

    /// <summary>Corner radius of a rounded rectangle in world units (clamped to half the short side).</summary>
    public float cornerRadius { get => _cornerRadius; set => Set(ref _cornerRadius, MathF.Max(0f, value)); }

    /// <summary>Thickness of a ring as a fraction of its outer radius (0..1).</summary>
    public float ringThickness { get => _ringThickness; set => Set(ref _ringThickness, Mathf.Clamp(value, 0.01f, 1f)); }

    public bool flipX { get => _flipX; set { if (_flipX != value) { _flipX = value; Touch(); } } }
    public bool flipY { get => _flipY; set { if (_flipY != value) { _flipY = value; Touch(); } } }

    // by bits, so that any change of value counts
    private void Set(ref float field, float value)
    {
        if (BitConverter.SingleToInt32Bits(field) == BitConverter.SingleToInt32Bits(value)) return;
        field = value;
        Touch();
    }

    /// <summary>The size after the transform's scale.</summary>
    public Vector2 worldSize
    {
        get
        {
            var s = transform.lossyScale;
            return new Vector2(_size.X * MathF.Abs(s.X), _size.Y * MathF.Abs(s.Y));
        }
    }

    public override (Vector2 min, Vector2 max) GetWorldBounds() =>
        BoundsOfBox(RenderPose.Position(transform), worldSize * 0.5f, transform.eulerAngles.Z);
}
