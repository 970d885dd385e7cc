namespace Korvane.Engine;

/// <summary>
/// Orders creation hooks, enables, starts and per-frame calls across component types: lower first,
/// creation order among equals. Types without the attribute have priority 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class CreationPriorityAttribute(int priority) : Attribute
{
    public int priority { get; } = priority;
}

/// <summary>Only one component of a type so marked may sit on one object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class DisallowMultipleAttribute : Attribute;
