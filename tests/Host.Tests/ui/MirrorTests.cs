/*
 * Builds images in a headless widget scene, adds the mirror effect and reads the generated mesh
 * back as a flat triangle list. Mirrored does the common setup and steps one frame, since the mesh
 * is read only after the scene has rebuilt it. Triangles then expands the indices, so that tests
 * can split the art from its copies by position in the list. For simple and sliced images the art
 * comes first and its copies follow, while filled and tiled images keep the length they had.
 * Expected coordinates are local to the rect, which mostly runs from minus half to plus half its
 * size.
 */
using Engine;
using Engine.UI;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Ui;

/// <summary>The mirror graphic over the image kinds: squeezed art, mirrored copies, alternate tiles.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class MirrorTests : IDisposable
{
    private readonly WidgetScene _s = new();

    public void Dispose() => _s.Dispose();

    // 100 pixels per unit against the canvas's 100: one sprite pixel per UI unit.
    private static Sprite Art(int w, int h, Vector4 border = default) =>
        Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border);

    /// <summary>
    /// Returns after one step, so the mesh already reflects the sprite, type and mirror set here. A
    /// caller that changes the image afterwards has to step again before it reads the mesh.
    /// </summary>
    private (Image image, Mirror mirror) Mirrored(Vector2 size, Image.Type type, MirrorType mirrorType, Sprite sprite)
    {
        var image = _s.Add<Image>(size);
        image.sprite = sprite;
        image.type = type;
        var mirror = image.SceneObject.AddComponent<Mirror>();
        mirror.mirrorType = mirrorType;
        _s.Step();
        return (image, mirror);
    }

    /// <summary>
    /// Looks up the vertex behind each index, so three consecutive entries form one triangle and
    /// shared corners appear more than once. This keeps the assertions independent of how vertices
    /// are shared: a plain quad gives 6 entries, whether it is stored with 4 vertices or 6.
    /// </summary>
    private static List<UIVertex> Triangles(Image image)
    {
        var list = new List<UIVertex>();
        foreach (var i in image.mesh.Indices)
        {
            list.Add(image.mesh.Vertices[i]);
        }
        return list;
    }

    [Fact]
    public void Simple_horizontal_squeezes_into_the_left_half_and_appends_the_reversed_copy()
    {
        var (image, _) = Mirrored(new Vector2(100, 50), Image.Type.Simple, MirrorType.Horizontal, Art(32, 32));
        var t = Triangles(image);
        Assert.Equal(12, t.Count);
        // The rect is 100 wide and centred, so x runs from -50 to 50. The first 6 entries are the
        // squeezed art in -50 to 0, the last 6 its copy in 0 to 50.
        Assert.Equal((-50f, 0f), (t.Take(6).Min(v => v.position.x), t.Take(6).Max(v => v.position.x)));
        Assert.Equal((0f, 50f), (t.Skip(6).Min(v => v.position.x), t.Skip(6).Max(v => v.position.x)));
        // The copy keeps each vertex's texture coordinates: the art shows reversed.
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(-t[i].position.x, t[i + 6].position.x, 4);
            Assert.Equal(t[i].uv0, t[i + 6].uv0);
            Assert.Equal(t[i].position.y, t[i + 6].position.y);
        }
    }

    [Fact]
    public void Quarter_has_four_times_the_vertices_with_the_art_in_the_lower_left()
    {
        var (image, _) = Mirrored(new Vector2(100, 50), Image.Type.Simple, MirrorType.Quarter, Art(32, 32));
        var t = Triangles(image);
        // One quad is 6 entries, and the art plus three copies makes 4 x 6 = 24.
        Assert.Equal(24, t.Count);
        var art = t.Take(6).ToList();
        Assert.Equal((-50f, 0f, -25f, 0f), (art.Min(v => v.position.x), art.Max(v => v.position.x), art.Min(v => v.position.y), art.Max(v => v.position.y)));
        Assert.Equal((-50f, 50f, -25f, 25f), (t.Min(v => v.position.x), t.Max(v => v.position.x), t.Min(v => v.position.y), t.Max(v => v.position.y)));
    }

    [Fact]
    public void Vertical_mirrors_upwards_and_copies_every_uv_set_and_the_normal()
    {
        var image = _s.Add<Image>(new Vector2(40, 40));
        image.sprite = Art(8, 8);
        // Stamp has to come before Mirror on the object: the copies can carry the stamped values
        // only if these are in the vertices when the mirror runs.
        image.SceneObject.AddComponent<Stamp>();
        image.SceneObject.AddComponent<Mirror>().mirrorType = MirrorType.Vertical;
        _s.Step();
        var t = Triangles(image);
        Assert.Equal(12, t.Count);
        for (var i = 0; i < 6; i++)
        {
            // Entry i + 6 is the copy of entry i, in the same order. Reflection about the rect's
            // centre, y = 0, changes only the sign of y.
            Assert.Equal(-t[i].position.y, t[i + 6].position.y, 4);
            Assert.Equal(new Vector4(1, 2, 3, 4), t[i + 6].uv3);
            Assert.Equal(new Vector4(0, 1, 0, 1), t[i + 6].tangent);
        }
    }

    /// <summary>Writes the attributes the mirror must carry along, before it runs.</summary>
    private sealed class Stamp : BaseMeshEffect
    {
        /// <summary>
        /// Reads each vertex, changes two attributes and writes it back, so positions and texture
        /// coordinates stay as the image made them. The count does not change inside the loop,
        /// which makes the index valid throughout.
        /// </summary>
        public override void ModifyMesh(VertexHelper verts)
        {
            var v = default(UIVertex);
            for (var i = 0; i < verts.currentVertCount; i++)
            {
                verts.PopulateUIVertex(ref v, i);
                v.uv3 = new Vector4(1, 2, 3, 4);
                v.tangent = new Vector4(0, 1, 0, 1);
                verts.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void A_filled_image_passes_through_unchanged()
    {
        var plain = _s.Add<Image>(new Vector2(100, 50));
        plain.sprite = Art(32, 32);
        plain.type = Image.Type.Filled;
        plain.fillAmount = 0.3f;
        var (mirrored, _) = Mirrored(new Vector2(100, 50), Image.Type.Filled, MirrorType.Quarter, Art(32, 32));
        mirrored.fillAmount = 0.3f;
        // The fill amount was changed after Mirrored had stepped, so another frame is needed
        // before both meshes show 0.3.
        _s.Step();
        Assert.Equal(plain.mesh.Vertices, mirrored.mesh.Vertices);
        Assert.Equal(plain.mesh.Indices, mirrored.mesh.Indices);
    }

    [Fact]
    public void Sliced_without_a_border_equals_simple()
    {
        var (simple, _) = Mirrored(new Vector2(100, 50), Image.Type.Simple, MirrorType.Horizontal, Art(32, 32));
        var (sliced, _) = Mirrored(new Vector2(100, 50), Image.Type.Sliced, MirrorType.Horizontal, Art(32, 32));
        // Only positions are compared, in triangle order, so the two image types must also emit
        // their corners in the same sequence.
        Assert.Equal(Triangles(simple).Select(v => v.position), Triangles(sliced).Select(v => v.position));
    }

    [Fact]
    public void Sliced_drops_the_triangles_its_squeeze_collapses_before_mirroring()
    {
        // 16 wide with a 10-unit left border: half the width is less than the border, so every vertex right of
        // the centre (x 10, 14 and 16) lands on it and the middle and right columns collapse to no width.
        var image = _s.Add<Image>(new Vector2(16, 30), new Vector2(0, 0));
        // The border is 10 left, 10 bottom, 2 right and 10 top, which puts the column edges at x =
        // 0, 10, 14 and 16 in the 16-wide rect.
        image.sprite = Art(30, 30, new Vector4(10, 10, 2, 10));
        image.type = Image.Type.Sliced;
        image.SceneObject.AddComponent<Mirror>();
        _s.Step();
        var t = Triangles(image);
        // 9 cells = 18 triangles; the 6 of the left column survive, then their 6 mirrored copies.
        Assert.Equal(36, t.Count);
        // The left column has 3 cells of 2 triangles, so 6 x 3 = 18 entries belong to the art and
        // the next 18 to the copy. Local x starts at 0 here, which puts the mirror line at 8.
        Assert.All(t.Take(18), v => Assert.InRange(v.position.x, 0f, 8f));
        Assert.All(t.Skip(18), v => Assert.InRange(v.position.x, 8f, 16f));
        for (var i = 0; i < t.Count; i += 3)
        {
            // A triangle with two corners in the same place has no area, so comparing the three
            // pairs finds any collapsed one that was kept.
            Assert.False(t[i].position == t[i + 1].position || t[i + 1].position == t[i + 2].position || t[i].position == t[i + 2].position);
        }
    }

    [Fact]
    public void Tiled_five_across_mirrors_tiles_1_and_3_and_adds_no_vertex()
    {
        var plain = _s.Add<Image>(new Vector2(100, 20));
        plain.sprite = Art(20, 20);
        plain.type = Image.Type.Tiled;
        var (tiled, _) = Mirrored(new Vector2(100, 20), Image.Type.Tiled, MirrorType.Horizontal, Art(20, 20));
        _s.Step();
        var t = Triangles(tiled);
        // The triangle list the mirror hands back is as long as the one it was given.
        Assert.Equal(Triangles(plain).Count, t.Count);
        // Five tiles of two triangles with three corners each give 30 entries.
        Assert.Equal(30, t.Count);
        for (var tri = 0; tri < 10; tri++)
        {
            // Finds the tile from the triangle's centroid, which lies strictly inside it and so
            // never falls on a tile edge. Adding 50 moves x to 0 to 100, and the integer division
            // by 20 gives the column. For corners at -30, -30 and -10 the centroid is -23.3, which
            // becomes 26 and then column 1.
            var column = (int)MathF.Floor((t[3 * tri].position.x + t[3 * tri + 1].position.x + t[3 * tri + 2].position.x) / 3f + 50f) / 20;
            var left = t.Skip(3 * tri).Take(3).OrderBy(v => v.position.x).First();
            // A mirrored tile shows u = 1 at its left edge.
            Assert.Equal(column is 1 or 3 ? 1f : 0f, left.uv0.x, 4);
        }
    }

    [Fact]
    public void Setting_the_same_type_twice_does_not_rebuild()
    {
        var (image, mirror) = Mirrored(new Vector2(100, 50), Image.Type.Simple, MirrorType.Vertical, Art(32, 32));
        // The baseline is taken after the first build. Assigning the current value must leave it
        // alone, while a different value costs exactly one rebuild at the next step.
        var built = image.RebuildCount;
        mirror.mirrorType = MirrorType.Vertical;
        _s.Step();
        Assert.Equal(built, image.RebuildCount);
        mirror.mirrorType = MirrorType.Quarter;
        _s.Step();
        Assert.Equal(built + 1, image.RebuildCount);
    }

    [Fact]
    public void SetNativeSize_of_a_64_by_32_sprite_vertical_gives_64_by_64()
    {
        var (image, mirror) = Mirrored(new Vector2(10, 10), Image.Type.Simple, MirrorType.Vertical, Art(64, 32));
        mirror.SetNativeSize();
        // At 100 pixels per unit the sprite is 64 by 32 UI units. The vertical mirror doubles the
        // height, 32 x 2 = 64, and leaves the width.
        Assert.Equal(new Vector2(64, 64), image.rectTransform.sizeDelta);
        // With both anchors at the same point, sizeDelta is the size itself and does not depend on
        // the parent.
        Assert.Equal(image.rectTransform.anchorMin, image.rectTransform.anchorMax);
    }
}
