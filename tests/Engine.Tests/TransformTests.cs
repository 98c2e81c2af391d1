/*
 * Checks how Transform and RectTransform turn local values into world values, and what
 * reparenting, lookup and layout do to them. The tests build small hierarchies inside a headless
 * loop, change one link or value and compare the outcome with numbers worked out by hand. The
 * exception is the random reparenting test, which compares a child with its own placement before
 * the move. Rect layouts are checked through world corners, where index 0 is the bottom left and
 * index 2 the top right.
 */
using CsCheck;

namespace Engine.Tests;

public class TransformTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Compares by distance with a fixed 0.0001, since rotations leave small float errors. It suits
    /// the small coordinates used here; the random test scales its own tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_the_parent_chain_and_set_parent_keeps_or_resets_placement()
    {
        var parent = new SceneObject("p").Transform;
        parent.position = new Vector3(10, 0, 0);
        // The parent's mapping is scale by 2, turn 90 degrees about z, then move by 10 in x. Local
        // (1, 0, 0) becomes (2, 0, 0), then (0, 2, 0), then (10, 2, 0).
        parent.localRotation = Quaternion.Euler(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.position = new Vector3(10, 2, 0);
        // With true the world placement stays and the local values are worked out again: position
        // (1, 0, 0), and scale 1 / 2 to cancel the parent's 2.
        child.SetParent(parent, true);
        Near(new Vector3(10, 2, 0), child.position);
        Near(new Vector3(1, 0, 0), child.localPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.localScale);
        Near(new Vector3(10, 4, 0), parent.TransformPoint(new Vector3(2, 0, 0)));
        Near(new Vector3(2, 0, 0), parent.InverseTransformPoint(new Vector3(10, 4, 0)));
        // Moving the parent leaves the child's local values alone, so the child moves along by -10
        // in x.
        parent.position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 2, 0), child.position);
        var other = new SceneObject("o").Transform;
        // With false the local position (1, 0, 0) stays. The new parent sits at the origin
        // unrotated, so that is also the world position.
        child.SetParent(other, false);
        Near(new Vector3(1, 0, 0), child.position);
        Assert.Equal(0, parent.childCount);
        Assert.Same(child, other.GetChild(0));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_for_any_rotations_and_uniform_scales()
    {
        // Each round takes 21 numbers, seven for each of three transforms: three for position,
        // three for angles and one for scale. The rounds run on one thread, since they build their
        // objects in the same scene.
        Gen.Float[-50f, 50f].Array[21].Sample(v =>
        {
            Transform Make(int o)
            {
                var t = new SceneObject("g").Transform;
                t.localPosition = new Vector3(v[o], v[o + 1], v[o + 2]);
                // The factor 7 widens the range to -350 to 350 degrees.
                t.localRotation = Quaternion.Euler(v[o + 3] * 7, v[o + 4] * 7, v[o + 5] * 7);
                // Maps the number to a scale from 0.5 to 2. It is never 0, so the inverse exists,
                // and it is equal on all axes, because uneven scales under a rotation can shear,
                // which position, rotation and scale cannot express.
                var s = 0.5f + Math.Abs(v[o + 6]) / 50f * 1.5f;
                t.localScale = new Vector3(s, s, s);
                return t;
            }
            var oldParent = Make(0);
            var child = Make(7);
            var newParent = Make(14);
            // Keeps the random local values, so the world placement recorded next is a true mix of
            // parent and child.
            child.SetParent(oldParent, false);
            var pos = child.position;
            var rot = child.rotation;
            var scale = child.lossyScale;
            child.SetParent(newParent, true);
            // Float error grows with the distance from the origin: at a distance of 100 the
            // allowed error is 0.1.
            var tolerance = 1e-3f * Math.Max(1f, pos.magnitude);
            Assert.True((child.position - pos).magnitude < tolerance, $"{child.position} vs {pos}");
            // The angle between the rotations is compared, not their components, because q and -q
            // are the same rotation.
            Assert.True(Quaternion.Angle(child.rotation, rot) < 0.05f, $"{child.rotation.eulerAngles} vs {rot.eulerAngles}");
            Assert.True((child.lossyScale - scale).magnitude < 1e-3f);
            var p = new Vector3(v[1], v[2], v[3]);
            Assert.True((child.InverseTransformPoint(child.TransformPoint(p)) - p).magnitude < 1e-2f);
            // The child is under newParent by now, so the two calls cover all three objects and
            // rounds do not pile up in the scene.
            EngineObject.DestroyImmediate(oldParent.SceneObject);
            EngineObject.DestroyImmediate(newParent.SceneObject);
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void Hierarchy_find_sibling_order_and_cycles()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var deep = new SceneObject("deep").Transform;
        a.SetParent(root);
        b.SetParent(root);
        deep.SetParent(b);
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("a/deep"));
        Assert.Same(deep.SceneObject, SceneObject.Find("root/b/deep"));
        Assert.Same(root, deep.root);
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, root.Cast<Transform>().ToArray());
        // The scene-wide Find does not return the inactive object, while Find from its parent
        // chain still does.
        deep.SceneObject.SetActive(false);
        Assert.Null(SceneObject.Find("deep"));
        Assert.Same(deep, root.Find("b/deep"));
        // deep is a descendant of root, so this would close a cycle. The call must leave root
        // without a parent.
        root.SetParent(deep);
        Assert.Null(root.parent);
    }

    [Fact]
    public void Rect_layout_follows_anchors_pivot_and_the_parent_rect()
    {
        var canvasGo = new SceneObject("Canvas", typeof(RectTransform));
        var canvas = (RectTransform)canvasGo.Transform;
        canvas.sizeDelta = new Vector2(800, 600);
        // The pivot is in the centre, so at (400, 300) the canvas covers world (0, 0) to (800,
        // 600).
        canvas.position = new Vector3(400, 300, 0);
        var panel = (RectTransform)new SceneObject("panel", typeof(RectTransform)).Transform;
        panel.SetParent(canvas, false);
        // Stretch over the parent with a 10-pixel margin.
        panel.anchorMin = Vector2.zero;
        panel.anchorMax = Vector2.one;
        // The offsets are the distances of the panel's corners from its anchors, so its size is
        // 800 - 20 by 600 - 20. The rect is measured from the central pivot, hence -390 and -290.
        panel.offsetMin = new Vector2(10, 10);
        panel.offsetMax = new Vector2(-10, -10);
        Assert.Equal(new Rect(-390, -290, 780, 580), panel.rect);
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        Near(new Vector3(10, 10, 0), corners[0]);
        Near(new Vector3(790, 590, 0), corners[2]);
        // A button anchored at the top-right corner, pivot at its own top-right.
        var button = (RectTransform)new SceneObject("button", typeof(RectTransform)).Transform;
        button.SetParent(panel, false);
        // With anchor and pivot both at the top right, anchoredPosition is the gap between the two
        // corners: (790, 590) - (5, 5) = (785, 585). The size (100, 40) then gives (685, 545) for
        // the bottom left.
        button.anchorMin = button.anchorMax = button.pivot = Vector2.one;
        button.sizeDelta = new Vector2(100, 40);
        button.anchoredPosition = new Vector2(-5, -5);
        button.GetWorldCorners(corners);
        Near(new Vector3(685, 545, 0), corners[0]);
        Near(new Vector3(785, 585, 0), corners[2]);
        // The screen grows: everything follows.
        canvas.sizeDelta = new Vector2(1000, 600);
        // Moving the centre to 500 keeps the left edge at 0. The right edge is now at 1000, the
        // panel's at 990 and the button's at 985.
        canvas.position = new Vector3(500, 300, 0);
        button.GetWorldCorners(corners);
        Near(new Vector3(985, 585, 0), corners[2]);
        button.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 200);
        Assert.Equal(200f, button.rect.width);
        // Moving a stretched rect shifts its offsets as well: offsetMin.y goes from 10 to -10.
        panel.anchoredPosition += new Vector2(0, -20);
        Assert.Equal(new Vector2(10, -10), panel.offsetMin);
    }

    /// <summary>
    /// Each row asks for an inset of 10 and a size of 100. From the right edge that is 800 - 10 =
    /// 790 down to 690. The other axis keeps filling the parent.
    /// </summary>
    [Theory]
    [InlineData(RectTransform.Edge.Left, 10f, 110f, 0f, 600f)]
    [InlineData(RectTransform.Edge.Right, 690f, 790f, 0f, 600f)]
    [InlineData(RectTransform.Edge.Bottom, 0f, 800f, 10f, 110f)]
    [InlineData(RectTransform.Edge.Top, 0f, 800f, 490f, 590f)]
    public void Inset_from_a_parent_edge(RectTransform.Edge edge, float xMin, float xMax, float yMin, float yMax)
    {
        var parent = (RectTransform)new SceneObject("parent", typeof(RectTransform)).Transform;
        parent.sizeDelta = new Vector2(800, 600);
        // Puts the parent's bottom left corner at the world origin, so world corners can be read
        // as distances inside the parent.
        parent.pivot = Vector2.zero;
        var child = (RectTransform)new SceneObject("child", typeof(RectTransform)).Transform;
        child.SetParent(parent, false);
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        child.sizeDelta = Vector2.zero;
        child.SetInsetAndSizeFromParentEdge(edge, 10, 100);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Near(new Vector3(xMin, yMin, 0), corners[0]);
        Near(new Vector3(xMax, yMax, 0), corners[2]);
    }

    [Fact]
    public void Adding_a_rect_transform_converts_the_plain_one_in_place()
    {
        var parent = new SceneObject("p");
        var go = new SceneObject("x");
        go.Transform.SetParent(parent.Transform);
        go.Transform.localPosition = new Vector3(3, 4, 5);
        // Held on purpose across the conversion, to check below what becomes of the old reference.
        var old = go.Transform;
        var rect = go.AddComponent<RectTransform>();
        Assert.Same(rect, go.Transform);
        Assert.Same(parent.Transform, rect.parent);
        Assert.Same(rect, parent.Transform.GetChild(0));
        Assert.Equal(new Vector3(3, 4, 5), rect.localPosition);
        // The variable still refers to an object; the overloaded == reports the replaced transform
        // as null.
        Assert.True(old == null);
    }
}
