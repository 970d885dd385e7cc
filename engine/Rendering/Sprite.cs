namespace Korvane.Engine;

/// <summary>
/// A reference to an image the host can draw: a name in the host's sprite library (procedural
/// sprites rasterised once at start), or later a loaded texture. Strings convert implicitly, so
/// <c>renderer.sprite = "taxi"</c> works.
/// </summary>
public sealed class Sprite : IEquatable<Sprite>
{
    public string name { get; }

    /// <summary>A loaded image (PNG bytes) when the sprite is not from the library; read by the host.</summary>
    public object? texture { get; }

    private Sprite(string name, object? texture)
    {
        this.name = name;
        this.texture = texture;
    }

    public static Sprite Named(string name) => new(name, null);

    public static Sprite FromTexture(object texture, string? name = null) =>
        new(name ?? "texture", texture ?? throw new ArgumentNullException(nameof(texture)));

    public static implicit operator Sprite(string name) => Named(name);

    public bool Equals(Sprite? other) =>
        other is not null && other.name == name && ReferenceEquals(other.texture, texture);

    public override bool Equals(object? obj) => obj is Sprite s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(name, texture);
    public override string ToString() => name;
}
