namespace Korvane.Engine;

public sealed partial class World
{
    internal readonly List<Camera> cameras = [];
    internal readonly List<Renderer> renderers = [];
    internal int staticLayerVersion;
}
