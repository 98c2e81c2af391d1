/*
 * Calls the static Backend classes through which a graphics device reaches textures, shader
 * passes, materials and fonts. The slot test runs the same steps over three kinds of owner, using
 * delegates that Slot builds for each. The other tests change an engine object and read the result
 * back through the matching Backend call. Revisions are compared only for being equal or
 * different, so their actual numbers don't matter.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Backend;

namespace Engine.Tests.Rendering;

/// <summary>The surface a graphics backend works through, used only as a second backend would: through its public calls.</summary>
public sealed class BackendSurfaceTests
{
    /// <summary>
    /// Needs no members, because the slots are compared by reference alone.
    /// </summary>
    private sealed class Gpu : DeviceResource
    {
    }

    [Fact]
    public void Only_the_engine_s_own_tests_and_benchmarks_see_its_internals()
    {
        // Backends work through the public surface; granting them internals again would hide what a second backend needs.
        var granted = typeof(Texture).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).Order();
        // The names were sorted, so the order of the attributes doesn't matter; granting access to
        // one more assembly fails here.
        Assert.Equal(["Benchmarks", "Engine.Tests"], granted);
    }

    public static TheoryData<string> SlotOwners => new() { "texture", "render texture", "shader pass" };

    [Theory]
    [MemberData(nameof(SlotOwners))]
    public void A_slot_holds_one_resource_and_only_its_holder_empties_it(string owner)
    {
        // The resource is a function and not a value, because it is read again after each change.
        var (resource, attach, detach) = Slot(owner);
        var mine = new Gpu();
        var other = new Gpu();
        Assert.Null(resource());

        attach(mine);
        // Attaching the current holder again is accepted; only a different resource throws.
        attach(mine);
        Assert.Same(mine, resource());
        // A second device (or game code) cannot take an occupied slot nor empty someone else's.
        Assert.Throws<InvalidOperationException>(() => attach(other));
        // Detaching something that isn't the holder does nothing and doesn't throw.
        detach(other);
        Assert.Same(mine, resource());

        detach(mine);
        Assert.Null(resource());
        // Once emptied by its holder, the slot accepts the resource it refused before.
        attach(other);
        Assert.Same(other, resource());
    }

    /// <summary>
    /// Creates a new owner and captures it in all three delegates, so they act on the same slot,
    /// which starts empty.
    /// </summary>
    private static (Func<DeviceResource?> Resource, Action<DeviceResource> Attach, Action<DeviceResource> Detach) Slot(string owner)
    {
        switch (owner)
        {
            case "shader pass":
                var pass = new ShaderPass("Main", null, "void main() {}");
                return (() => BackendShaders.Resource(pass), r => BackendShaders.Attach(pass, r), r => BackendShaders.Detach(pass, r));
            default:
                // Both kinds are handled as their base type Texture, so one set of delegates
                // serves them.
                Texture texture = owner == "texture" ? new Texture2D(2, 2) : new RenderTexture(4, 4, 0);
                return (() => BackendTextures.Resource(texture), r => BackendTextures.Attach(texture, r), r => BackendTextures.Detach(texture, r));
        }
    }

    [Fact]
    public void The_revision_moves_when_the_copy_goes_stale_and_pixels_read_bottom_up()
    {
        var t = new Texture2D(3, 2);
        var r0 = BackendTextures.Revision(t);
        // Assigning the value already set must not move the revision, or a backend comparing
        // revisions would refresh its copy for nothing.
        t.filterMode = t.filterMode;
        Assert.Equal(r0, BackendTextures.Revision(t));
        // Point has to differ from the mode a new texture starts with, otherwise the revision
        // would stay as it was.
        t.filterMode = FilterMode.Point;
        var r1 = BackendTextures.Revision(t);
        Assert.NotEqual(r0, r1);

        t.SetPixel(2, 1, new Color32(10, 20, 30, 40));
        t.Apply();
        Assert.NotEqual(r1, BackendTextures.Revision(t));
        // Pixels lie row after row from the bottom, at y * width + x. The texture has 3 * 2 = 6 of
        // them, and (2, 1) is at 1 * 3 + 2 = 5.
        var pixels = BackendTextures.Pixels(t);
        Assert.Equal(6, pixels.Length);
        // Row 1 (the upper one) follows row 0: the pixel at (2, 1) is the last one.
        Assert.Equal(new Color32(10, 20, 30, 40), pixels[5]);

        t.Reinitialize(4, 4);
        // A new size changes the pixel count, 4 * 4 = 16, so the pixels are asked for again after
        // Reinitialize.
        Assert.Equal(16, BackendTextures.Pixels(t).Length);
    }

    [Fact]
    public void A_pass_marked_as_not_compiling_makes_its_shader_unsupported()
    {
        var shader = Shader.Create("Tests/BackendSurface", new ShaderPass("A", null, "a"), new ShaderPass("B", null, "b"));
        Assert.True(shader.isSupported);
        // The mark belongs to one pass: "A" stays unmarked, yet a single failed pass is enough to
        // make the whole shader unsupported.
        BackendShaders.MarkCompileFailed(shader.passes[1]);
        Assert.False(BackendShaders.CompileFailed(shader.passes[0]));
        Assert.True(BackendShaders.CompileFailed(shader.passes[1]));
        Assert.False(shader.isSupported);
    }

    [Fact]
    public void Material_properties_reach_the_backend_as_set()
    {
        var texture = new Texture2D(1, 1);
        var material = new Material(Shader.Find("Sprites/Default")!);
        material.SetFloat("_Cutoff", 0.5f);
        material.SetTexture("_Mask", texture);
        material.SetFloat("_Cutoff", 0.25f);

        // Properties are looked up by name. The second SetFloat replaced the first, so 0.25 is
        // found and not 0.5, and the texture is the same instance that was set.
        var properties = BackendShaders.Properties(material);
        Assert.Equal(0.25f, (float)properties["_Cutoff"]);
        Assert.Same(texture, properties["_Mask"]);
    }

    [Fact]
    public void Fonts_give_the_face_file_and_the_requested_characters()
    {
        var fallback = Font.CreateFallback();
        // The fallback font has no face file, so a backend gets empty data and finds no glyph even
        // for a plain letter.
        Assert.True(BackendFonts.FaceData(fallback).IsEmpty);
        Assert.False(BackendFonts.HasGlyph(fallback, 'A'));

        // Depends on a font installed on the machine; without one the test fails with a hint
        // instead of being skipped.
        var path = SystemFontLocator.FindChineseFont();
        Assert.True(path != null, "no CJK font found through fontconfig (scripts/setup.sh installs fonts-wqy-microhei)");
        var font = Font.CreateFromFile(path!)!;
        // A rasteriser reads one plain face at offset 0, even when the file is a collection.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, BackendFonts.FaceData(font).Span[..4].ToArray());
        Assert.True(BackendFonts.HasGlyph(font, '中'));
        // A private-use code point, given as an int because it doesn't fit in one char.
        Assert.False(BackendFonts.HasGlyph(font, 0x10FFFD));
        // The height for an em of 24 is the font's ascent plus descent at that size, which need
        // not be 24 itself.
        Assert.Equal(font.GetAscent(24) + font.GetDescent(24), BackendFonts.PixelHeightForEm(font, 24), 3);

        // Taken before the request, so the difference below comes from the newly asked character.
        // A backend can compare this number to learn when to read the requested code points again.
        var revision = BackendFonts.CharacterRevision(font);
        font.RequestCharactersInTexture("字");
        Assert.NotEqual(revision, BackendFonts.CharacterRevision(font));
        Assert.Contains((int)'字', BackendFonts.RequestedCodepoints(font));
    }
}
