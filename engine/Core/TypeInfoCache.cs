/*
 * Finds by reflection which Behaviour hooks a component type overrides, its creation priority and
 * whether duplicates are barred. Get returns the cached Entry or has Build make it. World stores
 * that Entry on each added component and tests Has to skip hooks the type leaves alone.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Korvane.Engine;

/// <summary>What the loop needs to know about a component type, found once per type.</summary>
internal static class TypeInfoCache
{
    /// <summary>
    /// Names must match the Behaviour methods exactly, since Build parses them; a mismatch silently
    /// leaves that hook uncalled.
    /// </summary>
    [Flags]
    internal enum Hooks
    {
        None = 0,
        Awake = 1 << 0,
        OnEnable = 1 << 1,
        Start = 1 << 2,
        Update = 1 << 3,
        LateUpdate = 1 << 4,
        FixedUpdate = 1 << 5,
        OnDisable = 1 << 6,
        OnDestroy = 1 << 7,
        OnApplicationQuit = 1 << 8,
        OnApplicationPause = 1 << 9,
        OnTriggerEnter2D = 1 << 10,
        OnCollisionEnter2D = 1 << 11,
    }

    internal sealed class Entry(Type type, int priority, Hooks hooks, bool disallowMultiple)
    {
        public readonly Type Type = type;
        public readonly int priority = priority;
        public readonly Hooks Hooks = hooks;
        public readonly bool DisallowMultiple = disallowMultiple;
        public bool Has(Hooks h) => (Hooks & h) != 0;
    }

    private static readonly ConcurrentDictionary<Type, Entry> Cache = new();

    public static Entry Get(Type t) => Cache.GetOrAdd(t, Build);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component assemblies are kept whole in a native build.")]
    private static Entry Build(Type t)
    {
        int priority = t.GetCustomAttribute<CreationPriorityAttribute>(inherit: true)?.priority ?? 0;
        bool single = t.GetCustomAttribute<DisallowMultipleAttribute>(inherit: true) is not null;
        var hooks = Hooks.None;
        if (typeof(Behaviour).IsAssignableFrom(t))
        {
            const BindingFlags all = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            foreach (var m in t.GetMethods(all))
            {
                // A hook inherited without an override still reports Behaviour as its declaring
                // type.
                if (!m.IsVirtual || m.DeclaringType == typeof(Behaviour)) continue;
                // Drops a virtual that only shares a hook's name, such as one declared with new.
                if (m.GetBaseDefinition().DeclaringType != typeof(Behaviour)) continue;
                // Overriding Start and Update gives 4 | 8 = 12; names outside Hooks add nothing.
                if (Enum.TryParse<Hooks>(m.Name, out var h)) hooks |= h;
            }
        }
        return new Entry(t, priority, hooks, single);
    }
}
