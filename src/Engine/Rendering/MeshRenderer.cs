namespace Engine;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object with its material: the texture is the
/// material's "_MainTex" (white without one), so effects that render into a target and hand it to the
/// material (fog, screen effects) show on the mesh. A property block (<see cref="Renderer.SetPropertyBlock"/>) gives
/// one renderer its own "_MainTex" and "_Color" over a shared material.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private static Vector3[] _scratch = new Vector3[64];
    private MeshFilter? _filter;

    private Mesh? CurrentMesh
    {
        get
        {
            if (_filter is null || _filter == null)
            {
                _filter = GetComponent<MeshFilter>();
            }
            return _filter?.sharedMesh is { } m && m != null ? m : null;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = CurrentMesh;
            if (mesh == null)
            {
                return new Bounds(Transform.position, Vector3.zero);
            }
            var local = mesh.bounds;
            var m = Transform.localToWorldMatrix;
            var min = local.min;
            var max = local.max;
            var b = new Bounds(m.MultiplyPoint3x4(min), Vector3.zero);
            // All eight corners: a turned box reaches furthest at any of them.
            for (var i = 1; i < 8; i++)
            {
                b.Encapsulate(m.MultiplyPoint3x4(new Vector3((i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z)));
            }
            return b;
        }
    }

    internal override void Record(DrawList list, Camera camera, in CameraProjection projection, in Matrix4x4 localToWorld)
    {
        var mesh = CurrentMesh;
        if (mesh == null || mesh.Indices.Length == 0)
        {
            return;
        }
        var positions = mesh.Positions;
        var uvs = mesh.TexCoords;
        var colors = mesh.Colors;
        var material = sharedMaterial is { } mat && mat != null ? mat : null;
        var v = list.AddTriangles(DrawTexture(material), material, 0, null, 0, null, positions.Length, mesh.Indices, out _);
        var tint = DrawTint;
        var tinted = tint != Color.white;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var white = new Color32(255, 255, 255, 255);
        if (_scratch.Length < positions.Length)
        {
            _scratch = new Vector3[Math.Max(positions.Length, _scratch.Length * 2)];
        }
        var projected = _scratch.AsSpan(0, positions.Length);
        positions.CopyTo(projected);
        projection.LocalToPixels(localToWorld, projected);
        for (var i = 0; i < projected.Length; i++)
        {
            var q = projected[i];
            x0 = MathF.Min(x0, q.x); x1 = MathF.Max(x1, q.x);
            y0 = MathF.Min(y0, q.y); y1 = MathF.Max(y1, q.y);
            var c = colors.IsEmpty ? white : colors[i];
            if (tinted)
            {
                c = new Color32(Tint(c.r, tint.r), Tint(c.g, tint.g), Tint(c.b, tint.b), Tint(c.a, tint.a));
            }
            v[i] = new DrawVertex(new Vector2(q.x, q.y), uvs.IsEmpty ? Vector2.zero : uvs[i], c);
        }
        isVisible = x1 >= projection.Viewport.x && x0 <= projection.Viewport.xMax && y1 >= projection.Viewport.y && y0 <= projection.Viewport.yMax;
    }

    private static byte Tint(byte c, float f) => (byte)Math.Clamp(MathF.Round(c * f), 0f, 255f);
}
