namespace Engine;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view of the world drawn into the screen or a <see cref="targetTexture"/>. Cameras draw in ascending
/// <see cref="depth"/> (cameras with a target first); each draws the renderers whose layer is in its
/// <see cref="cullingMask"/>. Orthographic by default; the perspective projection uses
/// <see cref="fieldOfView"/>. The camera looks along its transform's forward (+z).
/// </summary>
public sealed class Camera : Behaviour
{
    internal static readonly List<Camera> EnabledCameras = new();

    /// <summary>True: orthographic projection of half-height <see cref="orthographicSize"/>; false: perspective.</summary>
    public bool orthographic { get; set; } = true;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Drawing order among cameras (lower first).</summary>
    public float depth { get; set; }

    /// <summary>Bit mask of scene-object layers this camera draws.</summary>
    public int cullingMask { get; set; } = -1;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    /// <summary>Where the camera draws; null is the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The viewport as fractions of the target (0-1, origin lower-left).</summary>
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The viewport in target pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var vp = ViewportPixels();
            return new Rect(vp.x, vp.y, vp.width, vp.height);
        }
    }

    public int pixelWidth => ViewportPixels().width;
    public int pixelHeight => ViewportPixels().height;

    /// <summary>Viewport width / height.</summary>
    public float aspect => pixelHeight > 0 ? pixelWidth / (float)pixelHeight : 1f;

    /// <summary>Width of the target in pixels (the screen's when there is no target).</summary>
    public int TargetWidth => targetTexture is { } t && t != null ? t.width : Screen.width;

    /// <summary>Height of the target in pixels (the screen's when there is no target).</summary>
    public int TargetHeight => targetTexture is { } t && t != null ? t.height : Screen.height;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in EnabledCameras)
            {
                if (c.CompareTag("MainCamera"))
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The camera being drawn right now (during recording), else null.</summary>
    public static Camera? current { get; internal set; }

    public static int allCamerasCount => EnabledCameras.Count;

    /// <summary>Every enabled camera in drawing order.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var result = EnabledCameras.ToArray();
            Array.Sort(result, RenderPipeline.CompareCameras);
            return result;
        }
    }

    /// <summary>World to camera space (right-handed view space, looking down -z), as shaders expect.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.Scale(new Vector3(1, 1, -1)) * Matrix4x4.TRS(t.position, t.rotation, Vector3.one).inverse;
        }
    }

    private Matrix4x4? _customProjection;

    /// <summary>
    /// The projection (OpenGL clip-space conventions, view space looking down -z). Setting it replaces the
    /// projection derived from the camera's own settings until <see cref="ResetProjectionMatrix"/>.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get => _customProjection ?? DerivedProjection;
        set => _customProjection = value;
    }

    /// <summary>The projection the camera's own settings give (what <see cref="ResetProjectionMatrix"/> returns to).</summary>
    public Matrix4x4 DerivedProjection => orthographic
        ? Matrix4x4.Ortho(-orthographicSize * aspect, orthographicSize * aspect, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane)
        : Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>True while <see cref="projectionMatrix"/> holds a replaced projection.</summary>
    public bool HasCustomProjection => _customProjection.HasValue;

    /// <summary>Go back to the projection derived from the camera's settings.</summary>
    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>Raised for every camera just before it culls and records (after <see cref="IPreCullHandler"/>s on its object).</summary>
    public static event Action<Camera>? onPreCull;

    private readonly List<IPreCullHandler> _preCull = new();

    /// <summary>Tell the camera's own <see cref="IPreCullHandler"/> behaviours, then <see cref="onPreCull"/>, that it is about to cull.</summary>
    internal void RaisePreCull()
    {
        SceneObject.GetComponents(_preCull);
        foreach (var h in _preCull)
        {
            if (h is Behaviour b && !b.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                h.OnPreCull();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        _preCull.Clear();
        if (onPreCull is { } handlers)
        {
            try
            {
                handlers(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Screen (target pixel, origin lower-left) position of a world point; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => Projection().ToPixels(position);

    /// <summary>The world point at a screen position; <c>position.z</c> is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => Projection().FromPixels(position.x, position.y, position.z);

    /// <summary>Viewport position (0-1 over the camera's viewport) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var p = WorldToScreenPoint(position);
        var vp = ViewportPixels();
        return new Vector3((p.x - vp.x) / Math.Max(1, vp.width), (p.y - vp.y) / Math.Max(1, vp.height), p.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var vp = ViewportPixels();
        return ScreenToWorldPoint(new Vector3(vp.x + position.x * vp.width, vp.y + position.y * vp.height, position.z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var vp = ViewportPixels();
        return new Vector3((position.x - vp.x) / Math.Max(1, vp.width), (position.y - vp.y) / Math.Max(1, vp.height), position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var vp = ViewportPixels();
        return new Vector3(vp.x + position.x * vp.width, vp.y + position.y * vp.height, position.z);
    }

    /// <summary>
    /// The ray from the camera through a screen pixel: from the near plane, along the view for an orthographic
    /// camera, away from the eye for a perspective one.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var p = Projection();
        var near = p.FromPixels(position.x, position.y, nearClipPlane);
        if (orthographic)
        {
            return new Ray(near, Transform.forward);
        }
        var far = p.FromPixels(position.x, position.y, nearClipPlane + 1f);
        return new Ray(near, far - near);
    }

    /// <summary>The ray through a viewport point (0-1 over the viewport).</summary>
    public Ray ViewportPointToRay(Vector3 position) => ScreenPointToRay(ViewportToScreenPoint(position));

    /// <summary>Draw this camera now, into its target (or the screen), through the installed graphics device.</summary>
    public void Render() => RenderPipeline.RenderCamera(this);

    internal CameraProjection Projection() => new(this, ViewportPixels());

    internal RectInt ViewportPixels()
    {
        var w = TargetWidth;
        var h = TargetHeight;
        var r = rect;
        var x0 = (int)MathF.Round(Math.Clamp(r.xMin, 0f, 1f) * w);
        var y0 = (int)MathF.Round(Math.Clamp(r.yMin, 0f, 1f) * h);
        var x1 = (int)MathF.Round(Math.Clamp(r.xMax, 0f, 1f) * w);
        var y1 = (int)MathF.Round(Math.Clamp(r.yMax, 0f, 1f) * h);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    protected internal override void OnEnable()
    {
        if (!EnabledCameras.Contains(this))
        {
            EnabledCameras.Add(this);
        }
    }

    protected internal override void OnDisable() => EnabledCameras.Remove(this);
}
