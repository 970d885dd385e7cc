using System.Runtime.CompilerServices;
using Korvane.Desktop.Host;

namespace Korvane.Tests.Desktop;

public class PrejitTests
{
    [Fact]
    public void Every_method_picked_for_compiling_ahead_compiles_and_none_needs_type_arguments()
    {
        var methods = Prejit.Methods(Prejit.Ours);
        Assert.True(methods.Count > 1000, $"only {methods.Count} methods found");
        var refused = new List<string>();
        foreach (var h in methods)
        {
            try { RuntimeHelpers.PrepareMethod(h); }
            catch (Exception e) { refused.Add(System.Reflection.MethodBase.GetMethodFromHandle(h) + ": " + e.GetType().Name); }
        }
        Assert.Empty(refused);
    }
}
