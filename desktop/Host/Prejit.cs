using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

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

    /// <summary>Our own code: the host, the engine, the game and the kit.</summary>
    public static readonly Assembly[] Ours =
        [typeof(DesktopHost).Assembly, typeof(Korvane.Engine.World).Assembly, typeof(Korvane.Game).Assembly, typeof(Korvane.Vostrel.KVManager).Assembly];

    /// <summary>Starts compiling every plain method of <paramref name="assemblies"/> in the background.</summary>
    public static Task Start(params Assembly[] assemblies) => Task.Run(() =>
    {
        var methods = Methods(assemblies);
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        Parallel.ForEach(methods, options, m =>
        {
            // only a head start: a method the compiler turns down here fails the same way when called
            try { RuntimeHelpers.PrepareMethod(m); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        });
        return methods.Count;
    });

    /// <summary>
    /// The methods and constructors with a body that need no type arguments. An assembly compiled
    /// ahead (a Release build) has native code for them already, except for those marked to be
    /// compiled fully optimised at their first call: only those are picked there, found in its
    /// metadata, so its other types are not loaded for nothing.
    /// </summary>
    public static List<RuntimeMethodHandle> Methods(IEnumerable<Assembly> assemblies)
    {
        var methods = new List<RuntimeMethodHandle>();
        foreach (var assembly in assemblies)
        {
            if (CompiledAhead(assembly, methods)) continue;
            AddAll(assembly, methods);
        }
        return methods;
    }

    private static void AddAll(Assembly assembly, List<RuntimeMethodHandle> methods)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(Declared))
                if (HasBody(m) && !m.ContainsGenericParameters
                    && !m.IsDefined(typeof(System.Runtime.InteropServices.UnmanagedCallersOnlyAttribute)))
                    methods.Add(m.MethodHandle);
            foreach (var c in type.GetConstructors(Declared))
                if (HasBody(c)) methods.Add(c.MethodHandle);
        }
    }

    /// <summary>Whether <paramref name="assembly"/> carries native code; if so, adds the methods it still leaves to the compiler.</summary>
    private static bool CompiledAhead(Assembly assembly, List<RuntimeMethodHandle> methods)
    {
        if (assembly.Location is not { Length: > 0 } path || !File.Exists(path)) return false;
        using var pe = new PEReader(File.OpenRead(path));
        if (pe.PEHeaders.CorHeader is not { ManagedNativeHeaderDirectory.Size: > 0 }) return false;
        var metadata = pe.GetMetadataReader();
        var module = assembly.ManifestModule;
        foreach (var handle in metadata.MethodDefinitions)
        {
            if ((metadata.GetMethodDefinition(handle).ImplAttributes & MethodImplAttributes.AggressiveOptimization) == 0) continue;
            var m = module.ResolveMethod(MetadataTokens.GetToken(handle));
            if (m is not null && HasBody(m) && !m.ContainsGenericParameters) methods.Add(m.MethodHandle);
        }
        return true;
    }

    // told from the flags alone: asking for the body reads its whole IL into new arrays, a few MiB
    // over all our methods, and they stay in memory until the first collection
    public static bool HasBody(MethodBase m) =>
        !m.IsAbstract && (m.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (MethodImplAttributes.CodeTypeMask | MethodImplAttributes.InternalCall)) == MethodImplAttributes.IL;
}
