/*
 * Turns the filled cells of a Tilemap into textured quads in local space and records them into a
 * draw list. Rebuild does the gathering and compares the map's Version with the last one built, so
 * QuadCount, bounds and Record each call it first and pay only after a change. Record then
 * projects the cached quads, one by one for a non-affine projection or in a single batch for an
 * affine one.
 */
namespace Engine;

/// <summary>
/// Draws the <see cref="Tilemap"/> on its object as one renderer: it sorts with the others by its sorting
/// layer and order, and inside it the cells draw by z, then top row first (so lower rows overlap the rows
/// behind them), then left to right. The cells' quads are gathered once per change of the map and only
/// projected per frame.
/// </summary>
public sealed class TilemapRenderer : Renderer
{
    private Tilemap? _map;
    /// <summary>
    /// Tilemap.Version starts at 0, so -1 forces the first build.
    /// </summary>
    private int _builtVersion = -1;
    /// <summary>
    /// Grows but does not shrink; entries from _quadCount on are stale and must not be read.
    /// </summary>
    private Quad[] _quads = [];
    private int _quadCount;
    private Vector3[] _scratch = [];
    private Bounds _localBounds;

    private struct Quad
    {
        public Vector3 c0, c1, c2, c3;
        public Vector4 uv;
        public Texture2D texture;
        public Color32 color;
    }

    private Tilemap? Map => _map is not null && _map != null ? _map : _map = GetComponent<Tilemap>();

    /// <summary>Number of cell quads gathered at the last change (what one frame may draw).</summary>
    public int QuadCount
    {
        get
        {
            Rebuild();
            return _quadCount;
        }
    }

    public override Bounds bounds
    {
        get
        {
            Rebuild();
            // Transforms all four x/y corner combinations, because under a rotation the images of
            // min and max alone would not span the box.
            var m = Transform.localToWorldMatrix;
            var b = new Bounds(m.MultiplyPoint3x4(_localBounds.min), Vector3.zero);
            b.Encapsulate(m.MultiplyPoint3x4(_localBounds.max));
            b.Encapsulate(m.MultiplyPoint3x4(new Vector3(_localBounds.min.x, _localBounds.max.y, _localBounds.min.z)));
            b.Encapsulate(m.MultiplyPoint3x4(new Vector3(_localBounds.max.x, _localBounds.min.y, _localBounds.max.z)));
            return b;
        }
    }

    private void Rebuild()
    {
        var map = Map;
        if (map is null)
        {
            _quadCount = 0;
            return;
        }
        if (map.Version == _builtVersion)
        {
            return;
        }
        var tint = map.color;
        // Taken before the tiles are read, so a Version move during the read, such as the first
        // load of authored cells, leads to another build on the next call.
        _builtVersion = map.Version;
        var cells = new List<KeyValuePair<Vector3Int, TileBase>>(map.AllTiles());
        // Recording order is paint order. Cells (0,0,0), (1,1,0), (0,1,0) and (0,0,1) sort to
        // (0,1,0), (1,1,0), (0,0,0), (0,0,1).
        cells.Sort(static (a, b) =>
        {
            var pa = a.Key;
            var pb = b.Key;
            if (pa.z != pb.z) { return pa.z.CompareTo(pb.z); }
            if (pa.y != pb.y) { return pb.y.CompareTo(pa.y); }
            return pa.x.CompareTo(pb.x);
        });
        if (_quads.Length < cells.Count)
        {
            _quads = new Quad[cells.Count];
        }
        _quadCount = 0;
        var first = true;
        foreach (var (cell, tile) in cells)
        {
            var data = new TileData { color = Color.white, transform = Matrix4x4.identity };
            tile.GetTileData(cell, map, ref data);
            var s = data.sprite;
            // A cell without a sprite or texture takes no slot, so _quadCount can be lower than
            // the number of filled cells.
            if (s is null || s == null || s.texture == null)
            {
                continue;
            }
            var anchor = map.GetCellCenterLocal(cell);
            var ppu = s.pixelsPerUnit;
            // Corners are measured from the pivot in units, which puts the pivot on the anchor and
            // makes the tile's matrix act around it. A 32 by 32 rect with pivot (16, 16) at 32
            // pixels per unit spans -0.5 to 0.5.
            var x0 = -s.pivot.x / ppu;
            var y0 = -s.pivot.y / ppu;
            var x1 = (s.rect.width - s.pivot.x) / ppu;
            var y1 = (s.rect.height - s.pivot.y) / ppu;
            var t = data.transform;
            ref var q = ref _quads[_quadCount++];
            q.c0 = anchor + t.MultiplyPoint3x4(new Vector3(x0, y0, 0));
            q.c1 = anchor + t.MultiplyPoint3x4(new Vector3(x0, y1, 0));
            q.c2 = anchor + t.MultiplyPoint3x4(new Vector3(x1, y1, 0));
            q.c3 = anchor + t.MultiplyPoint3x4(new Vector3(x1, y0, 0));
            q.uv = s.uv;
            q.texture = s.texture;
            q.color = data.color * tint;
            if (first)
            {
                _localBounds = new Bounds(q.c0, Vector3.zero);
                first = false;
            }
            _localBounds.Encapsulate(q.c0);
            _localBounds.Encapsulate(q.c2);
        }
        if (first)
        {
            // Without this, a map that lost its last quad would keep its former bounds.
            _localBounds = new Bounds(Vector3.zero, Vector3.zero);
        }
        // Sized here for four corners per quad, so the affine path in Record can slice it without
        // allocating.
        if (_scratch.Length < _quadCount * 4)
        {
            _scratch = new Vector3[_quadCount * 4];
        }
    }

    internal override void Record(DrawList list, Camera camera, in CameraProjection projection, in Matrix4x4 localToWorld)
    {
        Rebuild();
        if (_quadCount == 0)
        {
            return;
        }
        var material = sharedMaterial;
        var drew = false;
        if (!projection.Affine)
        {
            // Allocated once outside the loop, since stack memory is released only when the method
            // returns.
            Span<Vector3> corners = stackalloc Vector3[4];
            for (var i = 0; i < _quadCount; i++)
            {
                ref var q = ref _quads[i];
                corners[0] = q.c0; corners[1] = q.c1; corners[2] = q.c2; corners[3] = q.c3;
                // The non-short-circuiting |= matters: each quad is recorded even after an earlier
                // one has drawn.
                drew |= SpriteQuad.RecordQuad(list, projection, localToWorld, q.texture, material, corners, q.uv, q.color);
            }
            isVisible = drew;
            return;
        }
        // One projection call for every corner: the matrices are folded once per frame, not once per cell.
        var pts = _scratch.AsSpan(0, _quadCount * 4);
        for (var i = 0; i < _quadCount; i++)
        {
            ref var q = ref _quads[i];
            // Quad i owns slots i * 4 to i * 4 + 3, so quad 2 uses 8 to 11. The projection
            // overwrites these points with pixels, so they are copied afresh from _quads on each
            // call.
            pts[i * 4] = q.c0; pts[i * 4 + 1] = q.c1; pts[i * 4 + 2] = q.c2; pts[i * 4 + 3] = q.c3;
        }
        projection.LocalToPixels(localToWorld, pts);
        for (var i = 0; i < _quadCount; i++)
        {
            var corners = pts.Slice(i * 4, 4);
            // Quads outside the view are dropped here, before they add vertices.
            if (!projection.Overlaps(corners))
            {
                continue;
            }
            ref var q = ref _quads[i];
            var uv = q.uv;
            var c = q.color;
            var v = list.AddTriangles(q.texture, material, 0, null, 0, null, 4, DrawList.QuadIndices, out _);
            v[0] = new DrawVertex(new Vector2(corners[0].x, corners[0].y), new Vector2(uv.x, uv.y), c);
            v[1] = new DrawVertex(new Vector2(corners[1].x, corners[1].y), new Vector2(uv.x, uv.w), c);
            v[2] = new DrawVertex(new Vector2(corners[2].x, corners[2].y), new Vector2(uv.z, uv.w), c);
            v[3] = new DrawVertex(new Vector2(corners[3].x, corners[3].y), new Vector2(uv.z, uv.y), c);
            drew = true;
        }
        isVisible = drew;
    }
}
