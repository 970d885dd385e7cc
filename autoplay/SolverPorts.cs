namespace Korvane;

/// <summary>What the solver plugs into the game: its hints, its proven endless towns and the demo of --autoplay.</summary>
public static class SolverPorts
{
    public static GamePorts All() => new()
    {
        hints = static () => new SolverHints(),
        towns = static () => new TownForge(),
        demo = new Demo(),
    };

    private sealed class Demo : IDemoPlayer
    {
        public void Plan() => AutoPlayer.PlanAll();

        public void Attach(Engine.GameObject game) => AutoPlayer.Attach(game);
    }
}
