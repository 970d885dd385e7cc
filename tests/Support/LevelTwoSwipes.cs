using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.Support;

/// <summary>
/// Level 2's win swiped as a hand would, one move every hundred frames from frame 40: a press in
/// the middle of the screen, a drag half-way, a release, over three frames.
/// </summary>
public static class LevelTwoSwipes
{
    private static readonly Vector2[] Moves = [-Vector2.UnitX, Vector2.UnitX, Vector2.UnitX, Vector2.UnitY, -Vector2.UnitX];

    /// <summary>Feeds what frame <paramref name="frame"/> of the run holds, if anything.</summary>
    public static void Feed(int frame)
    {
        int move = (frame - 40) / 100, at = (frame - 40) % 100;
        if (frame < 40 || move >= Moves.Length || at >= 3) return;
        var from = new Vector2(Screen.width / 2f, Screen.height / 2f);
        var to = from + Moves[move] * 200f;
        if (at == 0) Input.Feed.PointerDown(7, from);
        else if (at == 1) Input.Feed.PointerMove(7, Vector2.Lerp(from, to, 0.5f));
        else Input.Feed.PointerUp(7, to);
    }
}
