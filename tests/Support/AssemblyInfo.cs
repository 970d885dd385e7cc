namespace Korvane.Tests.Support;

/// <summary>
/// Each world is a game of its own, so tests run side by side. The few that change or weigh what the
/// whole process shares (an environment variable, the managed heap) are in this collection: they run
/// one at a time, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
