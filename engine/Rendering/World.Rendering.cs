namespace Korvane.Engine;

public sealed partial class World
{
    internal readonly List<Camera> cameras = [];
    internal readonly List<Renderer> renderers = [];
    internal int staticLayerVersion;

    /// <summary>The procedural sprites this world's renderers and images may name.</summary>
    public SpriteLibrary sprites { get; } = new();
}
