namespace Engine;

/// <summary>Draws a <see cref="Sprite"/> as a quad at the transform: the sprite's pivot sits on the transform's position.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite drawn; null draws nothing.</summary>
    public Sprite? sprite { get; set; }

    private Color _color = Color.white;
    private Color32 _color32 = new(255, 255, 255, 255);

    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            _color32 = value;
        }
    }

    /// <summary>Mirror left-right about the pivot.</summary>
    public bool flipX { get; set; }

    /// <summary>Mirror top-bottom about the pivot.</summary>
    public bool flipY { get; set; }

    public override Bounds bounds
    {
        get
        {
            var s = sprite;
            if (s is null || s == null)
            {
                return new Bounds(Transform.position, Vector3.zero);
            }
            Span<Vector3> corners = stackalloc Vector3[4];
            WorldCorners(s, corners);
            var b = new Bounds(corners[0], Vector3.zero);
            for (var i = 1; i < 4; i++)
            {
                b.Encapsulate(corners[i]);
            }
            return b;
        }
    }

    /// <summary>World corners in the order lower-left, upper-left, upper-right, lower-right (before flips).</summary>
    private void WorldCorners(Sprite s, Span<Vector3> corners)
    {
        LocalCorners(s, corners);
        var m = Transform.localToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = m.MultiplyPoint3x4(corners[i]);
        }
    }

    private void LocalCorners(Sprite s, Span<Vector3> corners)
    {
        var ppu = s.pixelsPerUnit;
        var x0 = -s.pivot.x / ppu;
        var y0 = -s.pivot.y / ppu;
        var x1 = (s.rect.width - s.pivot.x) / ppu;
        var y1 = (s.rect.height - s.pivot.y) / ppu;
        if (flipX)
        {
            (x0, x1) = (-x0, -x1);
        }
        if (flipY)
        {
            (y0, y1) = (-y0, -y1);
        }
        corners[0] = new Vector3(x0, y0, 0);
        corners[1] = new Vector3(x0, y1, 0);
        corners[2] = new Vector3(x1, y1, 0);
        corners[3] = new Vector3(x1, y0, 0);
    }

    internal override void Record(DrawList list, Camera camera, in CameraProjection projection, in Matrix4x4 localToWorld)
    {
        var s = sprite;
        if (s is null || s == null || s.texture == null)
        {
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        LocalCorners(s, corners);
        // The flips moved the corners; the quad keeps each corner's own texture corner.
        if (SpriteQuad.Record(list, projection, localToWorld, s, sharedMaterial, corners, _color32))
        {
            isVisible = true;
        }
    }
}
