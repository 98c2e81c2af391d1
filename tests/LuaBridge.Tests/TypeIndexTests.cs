/*
 * Checks that TypeIndex, which finds types and namespaces by name, takes in assemblies loaded
 * after it was built and answers correctly while a prefetch is running.
 */
using System.Reflection;
using LuaBridge.Interop;

namespace LuaBridge.Tests;

public class TypeIndexTests
{
    [Fact]
    public void An_assembly_loaded_after_the_index_was_built_is_indexed_and_the_earlier_types_stay()
    {
        const string late = "System.Formats.Tar";
        Assert.Equal(typeof(string), TypeIndex.FindType("System.String"));
        // A nested type is looked up with a dot, where reflection's own full name has a plus sign.
        Assert.Equal(typeof(Environment.SpecialFolder), TypeIndex.FindType("System.Environment.SpecialFolder"));
        // The test means something only if the assembly is not loaded yet. The lookups around this
        // line make sure the index exists before the load.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == late);
        Assert.Null(TypeIndex.FindType(late + ".TarReader"));
        Assert.False(TypeIndex.IsNamespace(late));

        var loaded = Assembly.Load(late);

        Assert.Equal(loaded.GetType(late + ".TarReader"), TypeIndex.FindType(late + ".TarReader"));
        Assert.True(TypeIndex.IsNamespace(late));
        // The parent of the new namespace must be known as well.
        Assert.True(TypeIndex.IsNamespace("System.Formats"));
        Assert.Equal(typeof(string), TypeIndex.FindType("System.String"));
        Assert.Equal(typeof(TypeIndex).Assembly.GetType("LuaBridge.LuaEnv"), TypeIndex.FindType("LuaBridge.LuaEnv"));
    }

    [Fact]
    public void Lookups_during_a_prefetch_answer_as_without_it()
    {
        // An assembly load makes the index stale, so the prefetch really builds while the lookups run.
        Assembly.Load("System.Formats.Asn1");
        LuaEnv.PrefetchTypeIndex();
        // Eight queries may run in parallel, each asking for another prefetch first, and ToList
        // waits for them all.
        var answers = Enumerable.Range(0, 8).AsParallel().Select(_ =>
        {
            LuaEnv.PrefetchTypeIndex();
            return (TypeIndex.FindType("System.Formats.Asn1.AsnReader"), TypeIndex.FindType("LuaBridge.LuaEnv"), TypeIndex.IsNamespace("System.Formats.Asn1"));
        }).ToList();
        Assert.All(answers, a =>
        {
            Assert.Equal("System.Formats.Asn1.AsnReader", a.Item1?.FullName);
            Assert.Equal(typeof(LuaEnv), a.Item2);
            Assert.True(a.Item3);
        });
    }
}
