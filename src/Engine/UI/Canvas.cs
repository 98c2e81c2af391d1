namespace Engine.UI;

/// <summary>How a canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything, sized to the screen.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>
    /// Sized to its camera's viewport and placed <c>planeDistance</c> in front of it, drawn by that camera
    /// (laid out and drawn as an overlay while it has no active camera).
    /// </summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rectangle in the world (placed by its own transform).</summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of a UI tree. A screen-space canvas's rectangle is sized to the screen divided by its
/// <see cref="scaleFactor"/> (which a <see cref="CanvasScaler"/> on the same object sets each frame), so
/// its children lay out in reference units while one unit covers <see cref="scaleFactor"/> pixels.
/// Before each frame is drawn, every canvas rebuilds its dirty graphics and collects them in hierarchy order;
/// screen-space canvases are drawn on top of the cameras in ascending <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal static readonly List<Canvas> EnabledCanvases = new();
    private static readonly List<Canvas> Sorted = new();
    private readonly List<Graphic> _graphics = new();
    // Graphics and canvas renderers in drawing order (hierarchy order).
    private readonly List<Component> _drawn = new();
    private static int _registrations;
    private int _sequence;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Order among screen-space canvases (higher on top).</summary>
    public int sortingOrder { get; set; }

    /// <summary>The sorting layer, by id (kept for sorting utilities; screen-space canvases sort by <see cref="sortingOrder"/>).</summary>
    public int sortingLayerID { get; set; }

    /// <summary>The sorting layer, by name; an unknown name selects "Default".</summary>
    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerID);
        set => sortingLayerID = SortingLayer.NameToID(value);
    }

    /// <summary>
    /// Whether a nested canvas sorts on its own: its graphics then draw in its <see cref="sortingOrder"/> among
    /// the root canvas's (whose own graphics and those of non-overriding nested canvases sort at the root's
    /// order), keeping hierarchy order within one order.
    /// </summary>
    public bool overrideSorting { get; set; }

    /// <summary>UI units to pixels; set by the canvas scaler when there is one.</summary>
    public float scaleFactor { get; set; } = 1f;

    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The camera of a screen-space-camera or world-space canvas (kept for event raycasts).</summary>
    public Camera? worldCamera { get; set; }

    /// <summary>Distance in front of the camera of a screen-space-camera canvas.</summary>
    public float planeDistance { get; set; } = 100f;

    public bool pixelPerfect { get; set; }

    /// <summary>True when no canvas lies above this one.</summary>
    public bool isRootCanvas => Transform.parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>The topmost canvas above (or this one).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var t = Transform.parent; t != null; t = t.parent)
            {
                if (t.GetComponent<Canvas>() is { } above && above.IsActiveAndEnabled)
                {
                    c = above;
                }
            }
            return c;
        }
    }

    /// <summary>The canvas's area in screen pixels: its camera's viewport for a placed screen-space-camera canvas.</summary>
    public Rect pixelRect => PlacingCamera is { } cam ? cam.pixelRect : new(0, 0, Screen.width, Screen.height);

    /// <summary>Raised before canvases update, each frame (layout code hooks in here).</summary>
    public static event Action? willRenderCanvases;

    /// <summary>The graphics drawn by this canvas in the last update, in drawing order.</summary>
    public IReadOnlyList<Graphic> Graphics => _graphics;

    /// <summary>Bring every canvas up to date now: sizes, scale factors and dirty geometry.</summary>
    public static void ForceUpdateCanvases() => UpdateCanvases();

    internal static void UpdateCanvases()
    {
        if (willRenderCanvases is { } handlers)
        {
            try
            {
                handlers();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        foreach (var canvas in EnabledCanvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.isRootCanvas)
            {
                canvas.UpdateCanvas();
            }
        }
    }

    private void UpdateCanvas()
    {
        var camera = PlacingCamera;
        var w = camera is not null ? camera.pixelWidth : Screen.width;
        var h = camera is not null ? camera.pixelHeight : Screen.height;
        if (renderMode != RenderMode.WorldSpace)
        {
            var scaler = GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.IsActiveAndEnabled)
            {
                scaleFactor = scaler.ComputeScaleFactor(w, h, Screen.dpi);
                referencePixelsPerUnit = scaler.referencePixelsPerUnit;
            }
            var s = MathF.Max(0.0001f, scaleFactor);
            if (Transform is RectTransform rt)
            {
                rt.anchorMin = Vector2.zero;
                rt.anchorMax = Vector2.zero;
                rt.pivot = new Vector2(0.5f, 0.5f);
                rt.sizeDelta = new Vector2(w / s, h / s);
                if (camera is null)
                {
                    // In screen space one world unit is one pixel: the canvas covers the screen at its scale.
                    rt.localScale = new Vector3(s, s, 1f);
                    rt.position = new Vector3(w * 0.5f, h * 0.5f, 0f);
                }
                else
                {
                    PlaceInFrontOf(camera, rt, s, h);
                }
            }
        }
        _graphics.Clear();
        _drawn.Clear();
        _sortKeys.Clear();
        _anyOverride = false;
        Collect(Transform, sortingOrder);
        if (_anyOverride)
        {
            SortByNestedOrder();
        }
    }

    // Per drawn item (graphics and canvas renderers, in hierarchy order): its nested canvas's sorting order.
    private readonly List<(int key, int index)> _sortKeys = new();
    private readonly List<Component> _unsorted = new();
    private bool _anyOverride;

    /// <summary>Reorder the drawn items (stably) by the sorting order of the nested canvas each sits in.</summary>
    private void SortByNestedOrder()
    {
        _sortKeys.Sort(static (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.index.CompareTo(b.index));
        _unsorted.Clear();
        _unsorted.AddRange(_drawn);
        _graphics.Clear();
        for (var i = 0; i < _sortKeys.Count; i++)
        {
            var item = _unsorted[_sortKeys[i].index];
            _drawn[i] = item;
            if (item is Graphic g)
            {
                g.depth = _graphics.Count;
                _graphics.Add(g);
            }
        }
        _unsorted.Clear();
    }

    /// <summary>
    /// The camera the canvas is seen through for pointer input: a screen-space-camera canvas's active camera,
    /// a world-space canvas's camera or else the main camera; null for overlays.
    /// </summary>
    internal Camera? EventCamera
    {
        get
        {
            if (renderMode == RenderMode.ScreenSpaceOverlay)
            {
                return null;
            }
            var cam = worldCamera;
            if (cam is not null && cam != null && cam.IsActiveAndEnabled)
            {
                return cam;
            }
            return renderMode == RenderMode.WorldSpace ? Camera.main : null;
        }
    }

    /// <summary>The camera a screen-space-camera canvas stands in front of, when it has an active one.</summary>
    private Camera? PlacingCamera =>
        renderMode == RenderMode.ScreenSpaceCamera && worldCamera is { } cam && cam != null && cam.IsActiveAndEnabled ? cam : null;

    /// <summary>
    /// Stand the canvas <see cref="planeDistance"/> in front of the camera, facing it, scaled so that it fills
    /// the camera's viewport exactly: one canvas pixel (at scale 1) is one screen pixel at that distance.
    /// </summary>
    private void PlaceInFrontOf(Camera camera, RectTransform rt, float s, int pixelHeight)
    {
        var ct = camera.Transform;
        var distance = planeDistance;
        var viewHeight = camera.orthographic
            ? 2f * camera.orthographicSize
            : 2f * distance * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        var unitsPerPixel = viewHeight / Math.Max(1, pixelHeight);
        var scale = s * unitsPerPixel;
        rt.rotation = ct.rotation;
        rt.position = ct.position + ct.forward * distance;
        var parentScale = rt.parent is { } p ? p.lossyScale : Vector3.one;
        rt.localScale = new Vector3(scale / NonZero(parentScale.x), scale / NonZero(parentScale.y), scale / NonZero(parentScale.z));
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    private void Collect(Transform t, int key)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (!ReferenceEquals(t, Transform) && t.SceneObject.GetComponent<Canvas>() is { } nested && nested.IsActiveAndEnabled && nested.overrideSorting)
        {
            key = nested.sortingOrder;
            _anyOverride = true;
        }
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.RebuildIfNeeded();
                g.depth = _graphics.Count;
                _sortKeys.Add((key, _drawn.Count));
                _graphics.Add(g);
                _drawn.Add(g);
            }
            else if (components[i] is CanvasRenderer cr && !cr.cull && cr.GetMesh() is not null)
            {
                _sortKeys.Add((key, _drawn.Count));
                _drawn.Add(cr);
            }
        }
        for (var i = 0; i < t.childCount; i++)
        {
            Collect(t.GetChild(i), key);
        }
    }

    /// <summary>
    /// Append the screen-space canvases to the screen pass of <paramref name="list"/> in sorting order (a
    /// screen-space-camera canvas whose camera is not drawing is shown as an overlay too).
    /// </summary>
    internal static void RecordOverlays(DrawList list)
    {
        Sorted.Clear();
        foreach (var c in EnabledCanvases)
        {
            if (c.IsActiveAndEnabled && c.isRootCanvas && (c.renderMode == RenderMode.ScreenSpaceOverlay
                || (c.renderMode == RenderMode.ScreenSpaceCamera && !(c.worldCamera is { } cam && cam.IsActiveAndEnabled))))
            {
                Sorted.Add(c);
            }
        }
        RecordSorted(list, null);
    }

    /// <summary>
    /// Append, inside <paramref name="camera"/>'s pass, the world-space canvases it sees (by layer) and the
    /// screen-space-camera canvases that name it.
    /// </summary>
    internal static void RecordForCamera(DrawList list, Camera camera, in CameraProjection projection)
    {
        Sorted.Clear();
        foreach (var c in EnabledCanvases)
        {
            if (!c.IsActiveAndEnabled || !c.isRootCanvas)
            {
                continue;
            }
            var seen = c.renderMode switch
            {
                RenderMode.WorldSpace => (camera.cullingMask & (1 << (c.SceneObject.Layer & 31))) != 0,
                RenderMode.ScreenSpaceCamera => ReferenceEquals(c.worldCamera, camera),
                _ => false,
            };
            if (seen)
            {
                Sorted.Add(c);
            }
        }
        RecordSorted(list, projection);
    }

    private static void RecordSorted(DrawList list, CameraProjection? projection)
    {
        if (Sorted.Count == 0)
        {
            return;
        }
        Sorted.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a._sequence.CompareTo(b._sequence));
        foreach (var c in Sorted)
        {
            // Overlays are laid out in screen pixels (no projection); camera and world canvases go through their camera.
            c.Record(list, projection);
        }
        Sorted.Clear();
    }

    private void Record(DrawList list, CameraProjection? projection)
    {
        foreach (var c in _drawn)
        {
            if (c is Graphic g)
            {
                RecordGraphic(list, projection, g);
            }
            else if (c is CanvasRenderer cr && cr != null)
            {
                RecordRenderer(list, projection, cr);
            }
        }
    }

    private static void RecordRenderer(DrawList list, CameraProjection? projection, CanvasRenderer cr)
    {
        var mesh = cr.GetMesh();
        if (mesh is null || mesh.Indices.Length == 0)
        {
            return;
        }
        RectInt? clip = null;
        if (RectMask2D.GetClip(cr.Transform, projection, out var maskClip))
        {
            clip = maskClip;
        }
        var m = cr.Transform.localToWorldMatrix;
        var tint = cr.GetColor();
        tint.a *= CanvasGroup.GetAlpha(cr.Transform);
        var positions = mesh.Positions;
        var uvs = mesh.TexCoords;
        var colors = mesh.Colors;
        var v = list.AddTriangles(cr.mainTexture, cr.GetMaterial(), 0, null, 0, clip, positions.Length, mesh.Indices, out _);
        var white = new Color32(255, 255, 255, 255);
        for (var i = 0; i < positions.Length; i++)
        {
            var p = m.MultiplyPoint3x4(positions[i]);
            if (projection is { } proj)
            {
                p = proj.ToPixels(p);
            }
            var color = colors.IsEmpty ? white : colors[i];
            color = new Color32(Scale(color.r, tint.r), Scale(color.g, tint.g), Scale(color.b, tint.b), Scale(color.a, tint.a));
            v[i] = new DrawVertex(new Vector2(p.x, p.y), uvs.IsEmpty ? Vector2.zero : uvs[i], color);
        }
    }

    private static void RecordGraphic(DrawList list, CameraProjection? projection, Graphic g)
    {
        {
            var mesh = g.mesh;
            if (mesh.Vertices.Count == 0 || g == null)
            {
                return;
            }
            var m = g.Transform.localToWorldMatrix;
            var font = g.GlyphFont;
            var pixelSize = 0;
            if (font != null)
            {
                var em = m.MultiplyVector(new Vector3(0, g.GlyphEmSize, 0));
                if (projection is { } pr)
                {
                    var o = pr.ToPixels(m.MultiplyPoint3x4(Vector3.zero));
                    var top = pr.ToPixels(m.MultiplyPoint3x4(Vector3.zero) + em);
                    em = top - o;
                    em.z = 0;
                }
                pixelSize = (int)MathF.Round(em.magnitude);
                if (pixelSize < 1)
                {
                    return;
                }
            }
            // Canvas groups fade and clip masks cut at record time, so neither rebuilds geometry.
            var alpha = CanvasGroup.GetAlpha(g.Transform);
            var tint = g.tintColor;
            var tinted = alpha < 1f || tint != Color.white;
            RectInt? clip = null;
            if (RectMask2D.GetClip(g.Transform, projection, out var maskClip))
            {
                if (!RectMask2D.Overlaps(g.rectTransform, projection, maskClip))
                {
                    return;
                }
                clip = maskClip;
            }
            var material = g.material is { } mat && mat != null ? mat : null;
            var texture = font != null ? null : g.mainTexture;
            var verts = mesh.Vertices;
            var v = list.AddTriangles(texture, material, 0, font, pixelSize, clip, verts.Count,
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Indices), out _);
            for (var i = 0; i < verts.Count; i++)
            {
                var src = verts[i];
                var p = m.MultiplyPoint3x4(src.position);
                if (projection is { } proj)
                {
                    p = proj.ToPixels(p);
                }
                var color = src.color;
                if (tinted)
                {
                    color = new Color32(Scale(color.r, tint.r), Scale(color.g, tint.g), Scale(color.b, tint.b), Scale(color.a, tint.a * alpha));
                }
                v[i] = new DrawVertex(new Vector2(p.x, p.y), new Vector2(src.uv0.x, src.uv0.y), color, font != null ? (int)src.uv1.x : 0)
                {
                    style = font != null ? (int)src.uv1.y : 0,
                };
            }
        }
    }

    private static byte Scale(byte c, float f) => (byte)Math.Clamp(MathF.Round(c * f), 0f, 255f);

    protected internal override void OnEnable()
    {
        if (!EnabledCanvases.Contains(this))
        {
            _sequence = ++_registrations;
            EnabledCanvases.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        EnabledCanvases.Remove(this);
        _graphics.Clear();
        _drawn.Clear();
    }
}
