/*
 * Tests the name hash that keys the rich text registry, and the loader component that fills that
 * registry from its two asset lists. The registry is static, so Dispose clears it before stopping
 * the loop.
 */
namespace Host.Tests.RichText;

[Collection(EngineGlobalsCollection.Name)]
public sealed class RichTextAssetLoaderTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();

    public void Dispose()
    {
        RichTextRegistry.Clear();
        _loop.Dispose();
    }

    [Theory]
    // Vectors computed by Python: h = ((h * 33) ^ unit) mod 2^32 over the UTF-16 units, read as signed.
    [InlineData("", 0)]
    [InlineData("a", 97)]
    [InlineData("Gold", 2586304)]
    [InlineData("Title_Gradient", -1288646983)]
    [InlineData("Outline Yellow", 2066186404)]
    [InlineData("Chat Shadow", 1461020440)]
    [InlineData("金色渐变", 1304315275)]
    [InlineData("\U0001F600", 1769949)]
    [InlineData("a_very_long_material_name_that_wraps_around_32_bits", 1093131168)]
    public void The_name_hash_matches_an_independent_computation(string name, int hash)
    {
        // Worked example: U+1F600 is the units D83D and DE00; 55357 * 33 = 1826781, and XOR with
        // DE00 gives 1769949. The hash starts at 0, so "a" is just 97.
        Assert.Equal(hash, RichTextAssetLoader.NameHash(name));
    }

    [Fact]
    public void Before_its_first_frame_it_replaces_the_registry_keeping_the_first_of_equal_names()
    {
        // An entry from before the load, there to show that loading replaces the registry and does
        // not merge into it.
        RichTextRegistry.TryAddGradient(RichTextRegistry.NameHash("Old"), new ColorGradient("Old", Color.red, Color.red));
        var first = new FontMaterial("Glow");
        var second = new FontMaterial("Glow");
        var gold = new ColorGradient("Gold", Color.yellow, Color.red);
        var loader = new SceneObject("Loader").AddComponent<RichTextAssetLoader>();
        loader.m_allFontMaterials = [first, null, second];
        loader.m_allFontGradient = [null, gold];
        // Adding the component and filling its lists registers nothing yet; that happens during
        // the step below.
        Assert.False(RichTextRegistry.TryGetGradient(RichTextRegistry.NameHash("Gold"), out _));
        _loop.Step();
        Assert.True(RichTextRegistry.TryGetMaterial(RichTextRegistry.NameHash("Glow"), out var m));
        Assert.Same(first, m);
        // Three slots, one null and one a duplicate name, leave a single material.
        Assert.Equal(1, RichTextRegistry.MaterialCount);
        Assert.True(RichTextRegistry.TryGetGradient(RichTextRegistry.NameHash("Gold"), out var g));
        Assert.Same(gold, g);
        Assert.False(RichTextRegistry.TryGetGradient(RichTextRegistry.NameHash("Old"), out _));
    }
}
