using System.Diagnostics.CodeAnalysis;

namespace Korvane.Engine;

public enum SpriteSource { Named, Path, Texture }

/// <summary>
/// What a renderer or a UI image shows: a procedural sprite known to the host by name, an image
/// asset by its resources path, or a loaded <see cref="Texture2D"/>. Strings convert implicitly to
/// a name, so <c>renderer.sprite = "taxi"</c> works; null means no sprite (a plain shape).
/// </summary>
public sealed class Sprite : IEquatable<Sprite>
{
    private Sprite(SpriteSource source, string? name, string? path, Texture2D? texture)
    {
        this.source = source;
        this.name = name;
        this.path = path;
        this.texture = texture;
    }

    public SpriteSource source { get; }

    /// <summary>Procedural sprite name, or null.</summary>
    public string? name { get; }

    /// <summary>Resources path of an image asset, or null.</summary>
    public string? path { get; }

    /// <summary>The image asset given directly, or null.</summary>
    public Texture2D? texture { get; }

    public static Sprite Named(string name) =>
        new(SpriteSource.Named, name ?? throw new ArgumentNullException(nameof(name)), null, null);

    public static Sprite FromPath(string resourcesPath) =>
        new(SpriteSource.Path, null, resourcesPath ?? throw new ArgumentNullException(nameof(resourcesPath)), null);

    public static Sprite FromTexture(Texture2D texture) =>
        new(SpriteSource.Texture, null, null, texture ?? throw new ArgumentNullException(nameof(texture)));

    [return: NotNullIfNotNull(nameof(name))]
    public static implicit operator Sprite?(string? name) => name is null ? null : Named(name);

    [return: NotNullIfNotNull(nameof(texture))]
    public static implicit operator Sprite?(Texture2D? texture) => texture is null ? null : FromTexture(texture);

    /// <summary>The image asset this sprite shows: the given one, or the one at its path (null for names and missing files).</summary>
    public Texture2D? LoadTexture() => source switch
    {
        SpriteSource.Texture => texture,
        SpriteSource.Path => Resources.Load<Texture2D>(path!),
        _ => null,
    };

    public bool Equals(Sprite? other) =>
        other is not null && other.source == source && other.name == name && other.path == path && ReferenceEquals(other.texture, texture);

    public override bool Equals(object? obj) => obj is Sprite s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(source, name, path, texture);
    public static bool operator ==(Sprite? a, Sprite? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(Sprite? a, Sprite? b) => !(a == b);
    public override string ToString() => name ?? path ?? texture?.name ?? "(none)";
}
