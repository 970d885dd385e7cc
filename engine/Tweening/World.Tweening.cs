/*
 * Gives each world its own tween runner, stepped from its clock's deltas.
 */
namespace Korvane.Engine;

public sealed partial class World
{
    internal readonly TweenRunner tweens = new();

    partial void StepTweens() => tweens.Step(clock.deltaTime, clock.unscaledDeltaTime);
}
