/*
 * Renders a rich text label through a camera into a recording device, then inspects the recorded
 * draw commands and vertices. The constructor steps the loop once before the scene is built, and
 * the step inside the test produces the frame that is examined.
 */
using Engine.Tests.Rendering;

namespace Engine.Tests.RichText;

public sealed class RichTextMeshTests : IDisposable
{
    private readonly HeadlessLoop _t = new();
    private readonly RecordingDevice _device = new();
    private readonly ConsoleCapture _console = new();

    public RichTextMeshTests() => _t.Step();

    public void Dispose()
    {
        _console.Dispose();
        _device.Dispose();
        _t.Dispose();
    }

    [Fact]
    public void A_world_label_records_one_glyph_quad_per_visible_glyph_with_its_colours_and_style()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var o = new SceneObject("Label");
        var label = o.AddComponent<RichTextMesh>();
        label.font = Font.CreateFallback();
        label.fontSize = 32;
        label.text = "<color=#00FF00>绿</color> <b>b</b>\U0001F600";
        _t.Step();
        var glyphs = _device.Last.Commands.Where(c => c.font != null).ToArray();
        // A quad takes four consecutive vertices, so every fourth one from firstVertex is read as
        // the representative of its glyph.
        var quads = glyphs.SelectMany(c => Enumerable.Range(0, c.vertexCount / 4).Select(q => _device.Last.Vertices[c.firstVertex + q * 4])).ToArray();
        // Five visible characters would include the space, but it yields no quad; the emoji, two
        // UTF-16 units in the string, arrives as one code point.
        Assert.Equal([0x7EFF, 'b', 0x1F600], quads.Select(v => v.glyph));
        Assert.Equal(new Color32(0, 255, 0, 255), quads[0].color);
        Assert.True(GlyphStyleBits.Bold(quads[1].style));
        Assert.True(GlyphStyleBits.SizedPerGlyph(quads[2].style));
        // Centred on the transform, which the camera sees at the screen's centre.
        Assert.InRange(label.textBounds.center.x, -1f, 1f);
        Assert.True(label.bounds.size.x > 0);
    }
}
