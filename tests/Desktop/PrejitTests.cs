/*
 * Checks the choice of methods to compile ahead against the runtime itself. One test really
 * compiles every handle Prejit.Methods returns, one compares Prejit.HasBody with reflection's own
 * answer, and one compares PaintedSprites.PaintingCode with the methods that carry the
 * AggressiveOptimization flag.
 */
using System.Runtime.CompilerServices;
using Korvane.Desktop.Host;

namespace Korvane.Tests.Desktop;

public class PrejitTests
{
    /// <summary>
    /// DeclaredOnly keeps an inherited method from being counted again under each derived type.
    /// </summary>
    private const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
        | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;

    [Fact]
    public void Every_method_picked_for_compiling_ahead_compiles_and_none_needs_type_arguments()
    {
        var methods = Prejit.Methods(Prejit.Ours);
        Assert.True(methods.Count > 1000, $"only {methods.Count} methods found");
        var refused = new List<string>();
        foreach (var h in methods)
        {
            // PrepareMethod compiles at once and throws for a generic method without its type
            // arguments. Refusals are gathered so that one run names them all.
            try { RuntimeHelpers.PrepareMethod(h); }
            catch (Exception e) { refused.Add(System.Reflection.MethodBase.GetMethodFromHandle(h) + ": " + e.GetType().Name); }
        }
        Assert.Empty(refused);
    }

    [Fact]
    public void The_flags_tell_a_method_with_a_body_exactly_as_reading_its_body_does()
    {
        // our own code, with its delegates (made by the runtime) and abstract methods, and the
        // window binding's, which is mostly imported native functions
        var assemblies = Prejit.Ours.Append(typeof(Raylib_cs.Raylib).Assembly);
        var wrong = new List<string>();
        int withBody = 0, without = 0;
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
            foreach (var m in type.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(all)))
            {
                // GetMethodBody returns null for abstract, imported and runtime-made methods.
                bool body = m.GetMethodBody() is not null;
                if (body) withBody++; else without++;
                if (Prejit.HasBody(m) != body) wrong.Add($"{type}.{m}: body {body}");
            }
        // These floors keep the comparison from passing on too few methods of either kind.
        Assert.True(withBody > 1000 && without > 500, $"{withBody} with a body, {without} without");
        Assert.Empty(wrong.Take(20));
    }

    [Fact]
    public void The_painting_code_holds_every_method_marked_to_be_compiled_at_its_first_call()
    {
        var marked = Prejit.Ours.SelectMany(a => a.GetTypes()).SelectMany(t => t.GetMethods(all))
            .Where(m => (m.MethodImplementationFlags & System.Reflection.MethodImplAttributes.AggressiveOptimization) != 0)
            .Select(m => m.MethodHandle).ToHashSet();
        Assert.NotEmpty(marked);
        // Sets must match both ways: a marked method left out fails, and so does an unmarked one
        // put in.
        Assert.Equal(marked, Korvane.Desktop.Drawing.PaintedSprites.PaintingCode().ToHashSet());
    }
}
