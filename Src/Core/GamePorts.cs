using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The demo player of --autoplay, plugged in by the host: it plans the levels' moves in the
/// world the game is about to start in, then plays them on the game once the main scene is built.
/// </summary>
public interface IDemoPlayer
{
    /// <summary>Called before the game starts, in its world, when the launch asks for the demo.</summary>
    void Plan();

    /// <summary>Puts the demo on the game's object, once the main scene is built.</summary>
    void Attach(GameObject game);
}

/// <summary>
/// What a host plugs into the game: where hints come from, what proves endless towns, and the
/// demo player. The game runs without any of them: no hint button, no endless towns, no demo.
/// </summary>
public sealed class GamePorts
{
    public Func<IHintSource>? hints;
    public Func<ITownProver>? towns;
    public IDemoPlayer? demo;

    /// <summary>The current world's, as the launcher put them there.</summary>
    public static GamePorts current => World.current.Local<GamePorts>();

    internal void CopyFrom(GamePorts from)
    {
        hints = from.hints;
        towns = from.towns;
        demo = from.demo;
    }
}
