using Base;
using Engine;

namespace ZU;

/// <summary>
/// Centres the camera on a background sprite and zooms it so the sprite fills the screen's width or height,
/// orthographic or perspective. It fits when created, and again whenever the screen changes size; while the
/// screen has no width (or a perspective camera stands in the sprite's plane) the fit waits.
/// </summary>
public sealed class CameraResizeWithSprite : Behaviour
{
    public SpriteRenderer? bgSprite;
    public ResizeType resizeType = ResizeType.MatchWidth;
    public bool resetCameraPosBothXAndY;
    public Camera? targetCamera;

    private int _fittedWidth = -1;
    private int _fittedHeight = -1;

    protected override void Awake()
    {
        targetCamera = GetComponent<Camera>();
        Resize();
    }

    protected override void Update()
    {
        if (Screen.width != _fittedWidth || Screen.height != _fittedHeight)
        {
            Resize();
        }
    }

    /// <summary>Place and size the camera now; false when it must wait (no camera or sprite, no screen width, zero distance).</summary>
    public bool Resize()
    {
        var cam = targetCamera;
        if (!EngineObject.IsAlive(cam) || !EngineObject.IsAlive(bgSprite) || Screen.width <= 0 || Screen.height <= 0)
        {
            return false;
        }
        var b = bgSprite.bounds;
        if (!cam.orthographic && MathF.Abs(b.center.z - cam.Transform.position.z) <= 0f)
        {
            return false;
        }
        ResetCameraPos(cam, b);
        if (cam.orthographic)
        {
            ResizeOrthographicCamera(cam, b);
        }
        else
        {
            ResizePerspectiveCamera(cam, b);
        }
        _fittedWidth = Screen.width;
        _fittedHeight = Screen.height;
        return true;
    }

    private void ResetCameraPos(Camera cam, Bounds b)
    {
        var p = cam.Transform.position;
        if (resetCameraPosBothXAndY)
        {
            p.x = b.center.x;
            p.y = b.center.y;
        }
        else if (resizeType == ResizeType.MatchWidth)
        {
            p.x = b.center.x;
        }
        else if (resizeType == ResizeType.MatchHeight)
        {
            p.y = b.center.y;
        }
        else
        {
            LogGlobal.Warn("CameraResizeWithSprite.ResizePerspectiveCamera: unknown resize type.");
            return;
        }
        cam.Transform.position = p;
    }

    private void ResizeOrthographicCamera(Camera cam, Bounds b)
    {
        switch (resizeType)
        {
            case ResizeType.MatchWidth:
                cam.orthographicSize = b.size.x * ((float)Screen.height / Screen.width) * 0.5f;
                break;
            case ResizeType.MatchHeight:
                cam.orthographicSize = b.size.y * 0.5f;
                break;
            default:
                LogGlobal.Warn("CameraResizeWithSprite.ResizeOrthographicCamera: unknown resize type.");
                break;
        }
    }

    private void ResizePerspectiveCamera(Camera cam, Bounds b)
    {
        const float toDegrees = 57.29578f;
        var d = MathF.Abs(b.center.z - cam.Transform.position.z);
        switch (resizeType)
        {
            case ResizeType.MatchHeight:
                cam.fieldOfView = 2f * MathF.Atan(b.size.y / 2f / d) * toDegrees;
                break;
            case ResizeType.MatchWidth:
                var halfH = MathF.Atan(b.size.x / 2f / d);
                var aspect = (float)Screen.width / Screen.height;
                cam.fieldOfView = 2f * MathF.Atan(MathF.Tan(halfH) / aspect) * toDegrees;
                break;
            default:
                LogGlobal.Warn("CameraResizeWithSprite.ResizePerspectiveCamera: unknown resize type.");
                break;
        }
    }
}
