/*
 * Animates single characters of a label whose text contains tags, and reads the result from the
 * label's mesh. The constructor places the label under a canvas and adds the animator to the same
 * object. A test changes characters through the animator, steps the loop so that the mesh is
 * filled again, and then looks at vertices, or at counters that tell a new layout from a mere
 * rebuild.
 */
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

/// <summary>The per-character animator on a rich-text label: tags make no quads, and the cached layout does not freeze the animation.</summary>
public sealed class RichTextCharAnimatorTests : IDisposable
{
    private readonly HeadlessLoop _t = new(frameDelta: 0.25);
    private readonly RichTextLabel _label;
    private readonly TextCharAnimator _anim;

    public RichTextCharAnimatorTests()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("label", typeof(RectTransform));
        o.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)o.Transform).sizeDelta = new Vector2(400, 60);
        _label = o.AddComponent<RichTextLabel>();
        _label.fontSize = 20;
        _label.text = "<color=#ff0000>ab</color><b>cd</b>";
        _anim = o.AddComponent<TextCharAnimator>();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Four vertices per character, and ch counts visible characters. Index 2 is therefore the "c"
    /// after the colour tag, starting at vertex 8.
    /// </summary>
    private Vector3 Corner(int ch) => _label.mesh.Vertices[ch * 4].position;

    private Color32 ColorOf(int ch) => _label.mesh.Vertices[ch * 4].color;

    [Fact]
    public void Every_frame_of_a_tween_moves_the_quad_while_the_layout_runs_once()
    {
        Assert.Equal(4, _anim.characterCount);
        _t.Step();
        var rest = Corner(1);
        // Both counters are read after the first step, so the initial layout and rebuild do not
        // count.
        var layouts = _label.textInfo.LayoutCount;
        var rebuilds = _label.RebuildCount;
        // 8 units over 1 s is 2 units per frame of 0.25 s, so frame 3 stands at 6.
        _anim.TweenCharOffset(1, new Vector3(0, 8, 0), 1f);
        for (var frame = 1; frame <= 4; frame++)
        {
            _t.Step();
            Assert.Equal(rest + new Vector3(0, 2 * frame, 0), Corner(1));
            Assert.Equal(rebuilds + frame, _label.RebuildCount);
        }
        // The text and the box never changed: the geometry was refilled from the cached layout each time.
        Assert.Equal(layouts, _label.textInfo.LayoutCount);
        // The tween ended with the fourth frame, so this one must not rebuild the mesh.
        _t.Step();
        Assert.Equal(rebuilds + 4, _label.RebuildCount);
    }

    [Fact]
    public void A_fade_keeps_the_colour_of_the_tag_and_resetting_gives_the_label_back()
    {
        _t.Step();
        Assert.Equal(new Color32(255, 0, 0, 255), ColorOf(0));
        _anim.SetCharAlpha(0, 0f);
        // Half of 255 is 127.5, which becomes 128 in the vertex colour.
        _anim.SetCharAlpha(2, 0.5f);
        _t.Step();
        Assert.Equal(new Color32(255, 0, 0, 0), ColorOf(0));
        Assert.Equal(new Color32(255, 255, 255, 128), ColorOf(2));
        Assert.Equal(255, ColorOf(1).a);
        _anim.ResetCharacters();
        _t.Step();
        Assert.Equal(new Color32(255, 0, 0, 255), ColorOf(0));
        Assert.Equal(new Color32(255, 255, 255, 255), ColorOf(2));
    }
}
