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

    /// <summary>True when the camera's projection was replaced (<see cref="Camera.projectionMatrix"/> set): points go through <see cref="ClipFromCamera"/>.</summary>
    public readonly bool Custom;

    /// <summary>Camera space (z forward) to clip space, for a replaced projection.</summary>
    public readonly Matrix4x4 ClipFromCamera;

    /// <summary>True when pixels are an affine function of world points (no perspective division), so a quad needs no cutting.</summary>
    public bool Affine => Custom ? ClipFromCamera.m30 == 0f && ClipFromCamera.m31 == 0f && ClipFromCamera.m32 == 0f : Orthographic;

    /// <summary>For orthographic views: world to pixels (x, y) and camera depth (z) as one affine matrix.</summary>
    public readonly Matrix4x4 WorldToPixels;

    public CameraProjection(Camera camera, RectInt viewport)
    {
        var t = camera.Transform;
        // Camera space ignores the camera's own scale, as a view should.
        WorldToCamera = Matrix4x4.TRS(t.position, t.rotation, Vector3.one).inverse;
        Custom = camera.HasCustomProjection;
        // The fast path folds everything into one affine matrix; a replaced projection takes the general road.
        Orthographic = camera.orthographic && !Custom;
        ClipFromCamera = Custom ? camera.projectionMatrix * Matrix4x4.Scale(new Vector3(1, 1, -1)) : Matrix4x4.identity;
        Viewport = viewport;
        Aspect = viewport.height > 0 ? viewport.width / (float)viewport.height : 1f;
        HalfHeight = camera.orthographicSize;
        HalfWidth = HalfHeight * Aspect;
        TanHalfFov = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        Near = camera.nearClipPlane;
        Far = camera.farClipPlane;
        var sx = HalfWidth != 0 ? viewport.width * 0.5f / HalfWidth : 0f;
        var sy = HalfHeight != 0 ? viewport.height * 0.5f / HalfHeight : 0f;
        var toPixels = Matrix4x4.identity;
        toPixels.m00 = sx;
        toPixels.m11 = sy;
        toPixels.m03 = viewport.x + viewport.width * 0.5f;
        toPixels.m13 = viewport.y + viewport.height * 0.5f;
        WorldToPixels = MultiplyAffine(toPixels, WorldToCamera);
    }

    /// <summary>
    /// Project the local-space points of an object with <paramref name="localToWorld"/> into pixels (z:
    /// depth), in place. Orthographic views fold both matrices into one, so each point costs one transform.
    /// </summary>
    public void LocalToPixels(in Matrix4x4 localToWorld, Span<Vector3> points)
    {
        if (Orthographic)
        {
            var m = MultiplyAffine(WorldToPixels, localToWorld);
            for (var i = 0; i < points.Length; i++)
            {
                points[i] = m.MultiplyPoint3x4(points[i]);
            }
            return;
        }
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = ToPixels(localToWorld.MultiplyPoint3x4(points[i]));
        }
    }

    /// <summary>The product of two affine matrices (bottom rows 0, 0, 0, 1), written out: this runs once per sprite per frame.</summary>
    private static Matrix4x4 MultiplyAffine(in Matrix4x4 a, in Matrix4x4 b)
    {
        var r = Matrix4x4.identity;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23;
        return r;
    }

    /// <summary>Camera-space depth of a world point (distance along the view direction).</summary>
    public float Depth(Vector3 world) => WorldToCamera.MultiplyPoint3x4(world).z;

    /// <summary>Target pixel coordinates (origin lower-left) of a world point; z is the camera-space depth.</summary>
    public Vector3 ToPixels(Vector3 world)
    {
        var c = WorldToCamera.MultiplyPoint3x4(world);
        float nx, ny;
        if (Custom)
        {
            var clip = ClipFromCamera * new Vector4(c.x, c.y, c.z, 1f);
            var w = MathF.Abs(clip.w) < 1e-5f ? 1e-5f : clip.w;
            nx = clip.x / w;
            ny = clip.y / w;
        }
        else if (Orthographic)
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
        if (Custom)
        {
            return WorldToCamera.inverse.MultiplyPoint3x4(Unproject(nx, ny, depth));
        }
        Vector3 c = Orthographic
            ? new Vector3(nx * HalfWidth, ny * HalfHeight, depth)
            : new Vector3(nx * depth * TanHalfFov * Aspect, ny * depth * TanHalfFov, depth);
        return WorldToCamera.inverse.MultiplyPoint3x4(c);
    }

    /// <summary>The camera-space point at normalised device position (nx, ny) and depth <paramref name="depth"/>, through a replaced projection.</summary>
    private Vector3 Unproject(float nx, float ny, float depth)
    {
        var inv = ClipFromCamera.inverse;
        var a = inv * new Vector4(nx, ny, -1f, 1f);
        var b = inv * new Vector4(nx, ny, 1f, 1f);
        var pa = new Vector3(a.x / a.w, a.y / a.w, a.z / a.w);
        var pb = new Vector3(b.x / b.w, b.y / b.w, b.z / b.w);
        var dz = pb.z - pa.z;
        var t = MathF.Abs(dz) < 1e-9f ? 0f : (depth - pa.z) / dz;
        return pa + (pb - pa) * t;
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
