using Engine;

namespace ZU;

/// <summary>
/// Replaces the camera's projection, just before it culls, by one for a viewport of <see cref="size"/> world
/// units, so the picture keeps its framing whatever the screen's shape. Disabling it gives the camera its own
/// projection back. While the screen has no width the camera keeps its projection.
/// </summary>
public sealed class CameraCustomSize : Behaviour, IPreCullHandler
{
    public Camera? cam;
    public Vector2 size = new(1f, 1f);

    private Camera? Cam => EngineObject.IsAlive(cam) ? cam : cam = GetComponent<Camera>();

    public void OnPreCull()
    {
        var c = Cam;
        if (c is null || Screen.width <= 0 || size.x == 0f || size.y == 0f)
        {
            return;
        }
        c.projectionMatrix = c.orthographic
            ? Matrix4x4.Ortho(-size.x / 2f, size.x / 2f, -size.y / 2f, size.y / 2f, c.nearClipPlane, c.farClipPlane)
            : Matrix4x4.Perspective(c.fieldOfView, size.x / size.y, c.nearClipPlane, c.farClipPlane);
    }

    protected override void OnDisable()
    {
        if (Cam is { } c)
        {
            c.ResetProjectionMatrix();
        }
    }
}
