/*
 * Reads the public types, references and metadata of two engine assemblies by reflection and fails
 * if test doubles or settings of a product are among them. Both theories run once for each
 * assembly name in EngineAssemblies.
 */
using System.Reflection;

namespace Pellwyn.Platform.Tests;

/// <summary>What the engine's assemblies offer is the engine itself: no test doubles, nothing of one game.</summary>
public class EngineApiTests
{
    /// <summary>
    /// The names are taken from a type in each assembly, so renaming an assembly needs no change
    /// here.
    /// </summary>
    public static TheoryData<string> EngineAssemblies => [typeof(World).Assembly.GetName().Name!, typeof(Pellwyn.Platform.Desktop.WindowGeometry).Assembly.GetName().Name!];

    private static Assembly Load(string name) => Assembly.Load(name);

    [Theory]
    [MemberData(nameof(EngineAssemblies))]
    public void No_test_double_is_part_of_the_engine(string assembly)
    {
        // Matched as case-sensitive prefixes of exported type names: MemoryThing would be found,
        // ThingMemory or an internal type would not.
        string[] doubles = ["Fake", "Memory", "Recording", "Scripted", "Stub", "Mock"];
        var found = Load(assembly).GetExportedTypes()
            .Where(t => doubles.Any(d => t.Name.StartsWith(d, StringComparison.Ordinal)))
            .Select(t => t.FullName);
        Assert.Empty(found);
        Assert.DoesNotContain(Load(assembly).GetReferencedAssemblies(), a => a.Name!.Contains("TestSupport", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(EngineAssemblies))]
    public void The_engine_carries_no_settings_of_a_product(string assembly)
    {
        var metadata = Load(assembly).GetCustomAttributes<AssemblyMetadataAttribute>().Select(a => a.Key);
        Assert.DoesNotContain(metadata, k => k.StartsWith("Pellwyn", StringComparison.Ordinal));
    }
}
