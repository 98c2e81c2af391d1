namespace Engine;

/// <summary>
/// A camera's mapping from world space to pixels of its target for one recorded pass: world to camera
/// space (x right, y up, z forward), then orthographic or perspective division into the viewport.
/// </summary>
internal readonly struct CameraProjection
{
    public readonly Matrix4x4 WorldToCamera;
    public readonly bool Orthographic;
    public readonly float HalfHeight;
    public readonly float HalfWidth;
    public readonly float TanHalfFov;
    public readonly float Aspect;
    public readonly float Near;
    public readonly float Far;
    public readonly RectInt Viewport;

    public CameraProjection(Camera camera, RectInt viewport)
    {
        var t = camera.Transform;
        // Camera space ignores the camera's own scale, as a view should.
        WorldToCamera = Matrix4x4.TRS(t.position, t.rotation, Vector3.one).inverse;
        Orthographic = camera.orthographic;
        Viewport = viewport;
        Aspect = viewport.height > 0 ? viewport.width / (float)viewport.height : 1f;
        HalfHeight = camera.orthographicSize;
        HalfWidth = HalfHeight * Aspect;
        TanHalfFov = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        Near = camera.nearClipPlane;
        Far = camera.farClipPlane;
    }

    /// <summary>Camera-space depth of a world point (distance along the view direction).</summary>
    public float Depth(Vector3 world) => WorldToCamera.MultiplyPoint3x4(world).z;

    /// <summary>Target pixel coordinates (origin lower-left) of a world point; z is the camera-space depth.</summary>
    public Vector3 ToPixels(Vector3 world)
    {
        var c = WorldToCamera.MultiplyPoint3x4(world);
        float nx, ny;
        if (Orthographic)
        {
            nx = c.x / HalfWidth;
            ny = c.y / HalfHeight;
        }
        else
        {
            var z = MathF.Max(c.z, 1e-5f);
            nx = c.x / (z * TanHalfFov * Aspect);
            ny = c.y / (z * TanHalfFov);
        }
        return new Vector3(Viewport.x + (nx + 1f) * 0.5f * Viewport.width, Viewport.y + (ny + 1f) * 0.5f * Viewport.height, c.z);
    }

    /// <summary>The world point at target pixel (<paramref name="px"/>, <paramref name="py"/>) and camera-space depth <paramref name="depth"/>.</summary>
    public Vector3 FromPixels(float px, float py, float depth)
    {
        var nx = (px - Viewport.x) / Math.Max(1, Viewport.width) * 2f - 1f;
        var ny = (py - Viewport.y) / Math.Max(1, Viewport.height) * 2f - 1f;
        Vector3 c = Orthographic
            ? new Vector3(nx * HalfWidth, ny * HalfHeight, depth)
            : new Vector3(nx * depth * TanHalfFov * Aspect, ny * depth * TanHalfFov, depth);
        return WorldToCamera.inverse.MultiplyPoint3x4(c);
    }

    /// <summary>True when a box of projected corners can touch the viewport and lies within the depth range.</summary>
    public bool Overlaps(ReadOnlySpan<Vector3> pixels)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var p in pixels)
        {
            x0 = MathF.Min(x0, p.x); x1 = MathF.Max(x1, p.x);
            y0 = MathF.Min(y0, p.y); y1 = MathF.Max(y1, p.y);
            z0 = MathF.Min(z0, p.z); z1 = MathF.Max(z1, p.z);
        }
        if (z1 < Near || z0 > Far)
        {
            return false;
        }
        return x1 >= Viewport.x && x0 <= Viewport.xMax && y1 >= Viewport.y && y0 <= Viewport.yMax;
    }
}
