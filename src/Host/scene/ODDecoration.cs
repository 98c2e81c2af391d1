using Engine;

namespace ZU;

/// <summary>
/// A piece of furniture covering <see cref="Size"/> cells from its own cell; <see cref="FlipX"/> mirrors it
/// and swaps width and height. Its cell list is built on first request and kept.
/// </summary>
public sealed class ODDecoration : BasePrefabPaint
{
    [Serialized] private Vector2Int _size = new(1, 1);
    [Serialized] private bool _flipX;
    private List<Vector3Int>? _tiles;

    public Vector2Int Size
    {
        get => _size;
        set => _size = value;
    }

    public bool FlipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            InitFlipX();
        }
    }

    public bool IsFlipX() => _flipX;

    protected override void Awake() => InitFlipX();

    /// <summary>Mirror the transform's local x scale to match <see cref="FlipX"/>.</summary>
    public void InitFlipX()
    {
        var s = Transform.localScale;
        s.x = _flipX ? -MathF.Abs(s.x) : MathF.Abs(s.x);
        Transform.localScale = s;
    }

    /// <summary>(width, height) in cells, swapped when mirrored.</summary>
    public Vector2Int GetRealSize() => _flipX ? new Vector2Int(_size.y, _size.x) : _size;

    /// <summary>The covered cells, built once: columns from the decoration's cell, each column bottom to top.</summary>
    public List<Vector3Int> GetTiles()
    {
        if (_tiles is not null)
        {
            return _tiles;
        }
        var size = GetRealSize();
        var origin = GetTilePos();
        var tiles = new List<Vector3Int>(Math.Max(0, size.x * size.y));
        for (var i = 0; i < size.x; i++)
        {
            for (var j = 0; j < size.y; j++)
            {
                tiles.Add(new Vector3Int(origin.x + i, origin.y + j, 0));
            }
        }
        return _tiles = tiles;
    }

    /// <summary>Forget the cell list, so the next <see cref="GetTiles"/> follows the current size, mirror and position.</summary>
    public void ReleaseTiles() => _tiles = null;
}
