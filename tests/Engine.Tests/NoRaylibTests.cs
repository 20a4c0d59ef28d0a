/*
 * Loads the engine and game assemblies by name and fails if either directly references an assembly
 * with raylib in its name, in upper or lower case.
 */
using System.Reflection;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class AssemblyBoundaryTests
{
    [Theory]
    [InlineData("Zorvik.Engine")]
    [InlineData("Zorvik.Game")]
    public void EngineAndGameNeverReferenceRaylib(string assemblyName)
    {
        var asm = Assembly.Load(assemblyName);
        var refs = asm.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(refs, r => r.Contains("raylib", StringComparison.OrdinalIgnoreCase));
        Assert.NotNull(typeof(GameRuntime));
    }
}
