/*
 * Changes single characters of a plain label through TextCharAnimator and checks the corners and
 * colours in the label's mesh. The constructor puts a four-letter label under a canvas, with the
 * animator on the same object. The tests step the loop between a change and the check of the mesh,
 * and record rest positions beforehand to compare with.
 */
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

/// <summary>The per-character animator rewrites the label's character quads.</summary>
public sealed class TextCharAnimatorTests : IDisposable
{
    private readonly HeadlessLoop _t = new(frameDelta: 0.25);
    private readonly Text _label;
    private readonly TextCharAnimator _anim;

    public TextCharAnimatorTests()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("label", typeof(RectTransform));
        o.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)o.Transform).sizeDelta = new Vector2(400, 60);
        _label = o.AddComponent<Text>();
        _label.fontSize = 20;
        _label.text = "abcd";
        _anim = o.AddComponent<TextCharAnimator>();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The first of the four vertices of character ch, so character 1 starts at vertex 4.
    /// </summary>
    private Vector3 Corner(int ch) => _label.mesh.Vertices[ch * 4].position;

    private Color32 ColorOf(int ch) => _label.mesh.Vertices[ch * 4].color;

    [Fact]
    public void Each_character_moves_scales_and_fades_on_its_own()
    {
        Assert.Equal(4, _anim.characterCount);
        // Taken before the setters run, as the rest position for the comparisons below.
        var before = new[] { Corner(0), Corner(1), Corner(2) };
        _anim.SetCharOffset(1, new Vector3(0, 10, 0));
        _anim.SetCharScale(2, new Vector3(2, 2, 1));
        _anim.SetCharAlpha(3, 0f);
        _t.Step();
        Assert.Equal(before[0], Corner(0));
        Assert.Equal(before[1] + new Vector3(0, 10, 0), Corner(1));
        // Checks just that scaling moved the corner, not where it went.
        Assert.NotEqual(before[2], Corner(2));
        Assert.Equal(0, ColorOf(3).a);
        Assert.Equal(255, ColorOf(0).a);
        Assert.Equal(new Vector3(0, 10, 0), _anim.GetCharOffset(1));
    }

    [Fact]
    public void Character_tweens_drive_the_offset_query_and_the_quads()
    {
        _t.Step();
        var rest = Corner(0);
        _anim.TweenCharOffset(0, new Vector3(8, 0, 0), 1f);
        _anim.TweenCharColor(1, new Color(1, 0, 0, 1), 0.5f);
        _t.Step();
        // A quarter of the way to 8 is 2. The query and the mesh must agree within the same frame.
        Assert.Equal(new Vector3(2, 0, 0), _anim.GetCharOffset(0));
        Assert.Equal(rest + new Vector3(2, 0, 0), Corner(0));
        _t.Step();
        // The colour tween lasts 0.5 s, so it is complete after the second frame.
        Assert.Equal(new Color32(255, 0, 0, 255), ColorOf(1));
    }

    [Fact]
    public void A_rotation_turns_a_character_about_its_centre()
    {
        _t.Step();
        // The four corners of character 1, copied with ToArray before the rotation changes the
        // mesh.
        var q = _label.mesh.Vertices.Skip(4).Take(4).Select(v => v.position).ToArray();
        var centre = (q[0] + q[1] + q[2] + q[3]) * 0.25f;
        _anim.SetCharRotation(1, new Vector3(0, 0, 180));
        _t.Step();
        var r = _label.mesh.Vertices[4].position;
        // Half a turn about the centre takes a corner p to 2 * centre - p. The result is compared
        // to three decimals because of the float error of the rotation.
        Assert.Equal(centre.x * 2 - q[0].x, r.x, 3);
        Assert.Equal(centre.y * 2 - q[0].y, r.y, 3);
    }
}
