using Korvane.Engine;

namespace Korvane;

/// <summary>Marks a scene object the player should be able to find from anywhere on the map.</summary>
public sealed class OffscreenTarget : KVBehaviour
{
    /// <summary>The indicator's image; null means the indicators' default.</summary>
    public Sprite? icon;
    public Color color = new(1f, 1f, 1f, 1f);
    /// <summary>Keep the indicator even when the target is well inside the screen.</summary>
    public bool showWhenOnScreen;
}
