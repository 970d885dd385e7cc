namespace Korvane.Desktop;

/// <summary>The one place that decides what the window opens on: the game, or the showcase on request.</summary>
public static class HostScene
{
    public static void Build()
    {
        if (LaunchOptions.current.showcase) Showcase.ShowcaseScene.Build();
        else
        {
            GameLauncher.Start(SolverPorts.All());
            if (LaunchOptions.current.endless is int town) EndlessTowns.Play(Game.Instance!, town);
        }
    }
}
