using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Korvane.Desktop.Host;

/// <summary>
/// Where code is compiled at run time (a Debug build), compiles our own code on spare cores while
/// the window opens. A launch would otherwise spend most of its first frame compiling the methods
/// it calls for the first time, one after another on the main thread. Compiling runs no static
/// constructors, so nothing is set up early. A native build has it all compiled and does nothing.
/// </summary>
public static class Prejit
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Our own code: the host, the engine, the game and the kit.</summary>
    public static readonly Assembly[] Ours =
        [typeof(DesktopHost).Assembly, typeof(Korvane.Engine.World).Assembly, typeof(Korvane.Game).Assembly, typeof(Korvane.Vostrel.KVManager).Assembly];

    /// <summary>Starts compiling every plain method of our own assemblies in the background.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs only where code is compiled at run time, with every assembly whole.")]
    public static Task Start() => !RuntimeFeature.IsDynamicCodeCompiled ? Task.CompletedTask : Task.Run(() =>
    {
        var methods = Methods(Ours);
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
    [RequiresUnreferencedCode("Lists every type of the assemblies.")]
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
