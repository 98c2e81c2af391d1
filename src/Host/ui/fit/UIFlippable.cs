using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// Mirrors a UI graphic horizontally and/or vertically about the centre of its rectangle, as a mesh
/// modifier: positions move, every other vertex attribute (colour, texture coordinates) stays.
/// </summary>
public class UIFlippable : Behaviour, IMeshModifier
{
    private bool _horizontal;
    private bool _vertical;

    /// <summary>The graphic on the same object (found when missing).</summary>
    public Graphic? graphic;

    /// <summary>Mirror left and right.</summary>
    public bool horizontal
    {
        get => _horizontal;
        set { _horizontal = value; MarkDirty(); }
    }

    /// <summary>Mirror top and bottom.</summary>
    public bool vertical
    {
        get => _vertical;
        set { _vertical = value; MarkDirty(); }
    }

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable() => MarkDirty();

    /// <summary>Find the graphic if missing and have it rebuild (after a change made outside the properties).</summary>
    public void OnValidate() => MarkDirty();

    public void ModifyMesh(VertexHelper verts)
    {
        if (!_horizontal && !_vertical)
        {
            return;
        }
        var rt = Transform as RectTransform;
        var c = rt != null ? rt.rect.center : Vector2.zero;
        var v = default(UIVertex);
        for (var i = 0; i < verts.currentVertCount; i++)
        {
            verts.PopulateUIVertex(ref v, i);
            var p = v.position;
            v.position = new Vector3(_horizontal ? 2 * c.x - p.x : p.x, _vertical ? 2 * c.y - p.y : p.y, p.z);
            verts.SetUIVertex(v, i);
        }
    }

    private void MarkDirty()
    {
        if (graphic is null || graphic == null)
        {
            graphic = GetComponent<Graphic>();
        }
        graphic?.SetVerticesDirty();
    }
}
