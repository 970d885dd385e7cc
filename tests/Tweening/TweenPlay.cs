using Korvane.Tests.Support;

namespace Korvane.Tests.Tweening;

/// <summary>Frame pacing that never lines up with a tween's duration.</summary>
internal static class TweenPlay
{
    private static readonly float[] Uneven = [0.013f, 0.021f, 0.0071f, 0.033f, 0.0169f, 0.047f, 0.011f];

    /// <summary>Steps uneven frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public static void Play(this TestWorld tw, float seconds)
    {
        float t = 0f;
        for (int i = 0; t < seconds; i++)
        {
            float dt = Uneven[i % Uneven.Length];
            tw.Step(dt);
            t += dt;
        }
    }
}
