using System.Reflection;
using System.Runtime.CompilerServices;
using Korvane.Desktop.Drawing;

namespace Korvane.Desktop.Host;

/// <summary>
/// Compiles our own code on spare cores while the window opens. A launch spends most of its
/// first frame compiling the methods it calls for the first time, one after another on the main
/// thread; compiled ahead, they are ready when it gets there. Compiling runs no static
/// constructors, so nothing is set up early.
/// </summary>
public static class Prejit
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Whether the build compiled our assemblies ahead to native code (a Release build does).</summary>
    public const bool compiledAhead =
#if COMPILED_AHEAD
        true;
#else
        false;
#endif

    /// <summary>Our own code: the host, the engine, the game and the kit.</summary>
    public static readonly Assembly[] Ours =
        [typeof(DesktopHost).Assembly, typeof(Korvane.Engine.World).Assembly, typeof(Korvane.Game).Assembly, typeof(Korvane.Vostrel.KVManager).Assembly];

    /// <summary>
    /// Starts compiling in the background: in a build compiled ahead, what it left to the
    /// compiler (<see cref="PaintedSprites.PaintingCode"/>); else every plain method of our own assemblies.
    /// </summary>
    public static Task Start() => Task.Run(() =>
    {
        var methods = compiledAhead ? PaintedSprites.PaintingCode() : Methods(Ours);
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        Parallel.ForEach(methods, options, m =>
        {
            // only a head start: a method the compiler turns down here fails the same way when called
            try { RuntimeHelpers.PrepareMethod(m); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        });
        return methods.Count;
    });

    /// <summary>The methods and constructors with a body that need no type arguments.</summary>
    public static List<RuntimeMethodHandle> Methods(IEnumerable<Assembly> assemblies)
    {
        var methods = new List<RuntimeMethodHandle>();
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(Declared))
                if (HasBody(m) && !m.ContainsGenericParameters
                    && !m.IsDefined(typeof(System.Runtime.InteropServices.UnmanagedCallersOnlyAttribute)))
                    methods.Add(m.MethodHandle);
            foreach (var c in type.GetConstructors(Declared))
                if (HasBody(c)) methods.Add(c.MethodHandle);
        }
        return methods;
    }

    // told from the flags alone: asking for the body reads its whole IL into new arrays, a few MiB
    // over all our methods, and they stay in memory until the first collection
    public static bool HasBody(MethodBase m) =>
        !m.IsAbstract && (m.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (MethodImplAttributes.CodeTypeMask | MethodImplAttributes.InternalCall)) == MethodImplAttributes.IL;
}
