/*
 * Gives each world its own 2D contact system, advanced by StepPhysics.
 */
namespace Korvane.Engine;

public sealed partial class World
{
    internal readonly ContactSystem2D contacts2D = new();

    /// <summary>
    /// The step ignores dt: bodies report distance moved, not speed.
    /// </summary>
    partial void StepPhysics(float dt) => contacts2D.Step();
}
