namespace Korvane.Desktop;

/// <summary>
/// The one place that decides what the window opens on. Swap the showcase for the game's main
/// scene here.
/// </summary>
public static class HostScene
{
    public static void Build() => Showcase.ShowcaseScene.Build();
}
