namespace Engine;

/// <summary>How a grid lays its cells out (only rectangles are built).</summary>
public enum GridLayout
{
    Rectangle = 0,
}

/// <summary>
/// The cell raster of the tile maps below it: cell (x, y, z) spans x..x+1 times <see cref="cellSize"/> in
/// the object's local space (z steps by <see cref="cellSize"/>.z, 0 keeps every layer in one plane).
/// </summary>
public sealed class Grid : Behaviour
{
    [Serialized] private Vector3 _cellSize = new(1f, 1f, 0f);
    [Serialized] private Vector3 _cellGap = Vector3.zero;

    public Vector3 cellSize
    {
        get => _cellSize;
        set => _cellSize = value;
    }

    public Vector3 cellGap
    {
        get => _cellGap;
        set => _cellGap = value;
    }

    public GridLayout cellLayout => GridLayout.Rectangle;

    /// <summary>The local position of a cell's minimum corner.</summary>
    public Vector3 CellToLocal(Vector3Int cell) => new(
        cell.x * (_cellSize.x + _cellGap.x), cell.y * (_cellSize.y + _cellGap.y), cell.z * (_cellSize.z + _cellGap.z));

    /// <summary>The cell holding a local position (floors, so negative coordinates land in negative cells).</summary>
    public Vector3Int LocalToCell(Vector3 local) => new(
        Step(local.x, _cellSize.x + _cellGap.x), Step(local.y, _cellSize.y + _cellGap.y), Step(local.z, _cellSize.z + _cellGap.z));

    public Vector3 CellToWorld(Vector3Int cell) => Transform.TransformPoint(CellToLocal(cell));

    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(Transform.InverseTransformPoint(world));

    public Vector3 GetCellCenterLocal(Vector3Int cell) => CellToLocal(cell) + new Vector3(_cellSize.x * 0.5f, _cellSize.y * 0.5f, _cellSize.z * 0.5f);

    public Vector3 GetCellCenterWorld(Vector3Int cell) => Transform.TransformPoint(GetCellCenterLocal(cell));

    // A zero step (a flat z) puts everything in cell 0 of that axis.
    private static int Step(float v, float step) => step == 0f ? 0 : (int)MathF.Floor(v / step + 1e-5f);
}
