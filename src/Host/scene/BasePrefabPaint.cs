using Engine;

namespace ZU;

/// <summary>Base of objects painted onto the tile map: they find their cell from their local position.</summary>
public class BasePrefabPaint : Behaviour
{
    /// <summary>The cell under the object: the nearest tile map's (own object or an ancestor) local-to-cell conversion of the local position.</summary>
    public Vector3Int GetTilePos()
    {
        var map = SceneObject.GetComponentInParent<Tilemap>(true);
        var local = Transform.localPosition;
        return map is not null ? map.LocalToCell(local) : Vector3Int.FloorToInt(new Vector3(local.x, local.y, 0f));
    }
}
