namespace Engine.UI;

/// <summary>
/// Base of everything the UI draws. A graphic builds its geometry (in its rectangle's local space) into a
/// <see cref="VertexHelper"/> when it is marked dirty or its rectangle changes, lets the mesh modifiers on
/// its object rewrite it in component order, and keeps the result until the next rebuild. Canvases draw
/// graphics in hierarchy order (later siblings on top).
/// </summary>
public abstract class Graphic : Behaviour
{
    private static readonly VertexHelper SharedBuilder = new();
    private static Material? _defaultMaterial;
    private readonly UIMesh _mesh = new();
    private Color _color = Color.white;
    private Material? _material;
    private bool _verticesDirty = true;
    private Rect _builtRect;
    private Canvas? _canvas;

    /// <summary>The material every graphic without its own uses ("UI/Default").</summary>
    public static Material defaultGraphicMaterial => _defaultMaterial ??= new Material(Shader.Find("UI/Default")!);

    /// <summary>Tint multiplied with the graphic's texture.</summary>
    public Color color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>
    /// A colour multiplied over the graphic's geometry when it is drawn, apart from <see cref="color"/>: the
    /// state tint of a selectable goes here, so the authored colour stays what the game set.
    /// </summary>
    public Color tintColor { get; set; } = Color.white;

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The material drawn with; null uses <see cref="defaultGraphicMaterial"/>.</summary>
    public virtual Material? material
    {
        get => _material;
        set
        {
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The texture sampled; null draws plain colour.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>The graphic's UI rectangle.</summary>
    public RectTransform rectTransform => (RectTransform)Transform;

    /// <summary>The canvas this graphic belongs to (the nearest above it), or null.</summary>
    public Canvas? canvas
    {
        get
        {
            if (_canvas is null || _canvas == null)
            {
                _canvas = GetComponentInParent<Canvas>();
            }
            return _canvas;
        }
    }

    /// <summary>Drawing position within the canvas (0 first) in the last frame, -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The built geometry (local space).</summary>
    public UIMesh mesh => _mesh;

    /// <summary>True until the next rebuild after a change.</summary>
    public bool IsVerticesDirty => _verticesDirty;

    /// <summary>Ask for the geometry to be rebuilt before the next frame is drawn.</summary>
    public virtual void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>Note a material or texture change (drawing state is read every frame, so nothing is rebuilt).</summary>
    public virtual void SetMaterialDirty()
    {
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>The rectangle in local space.</summary>
    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>
    /// True when <paramref name="screenPoint"/> (pixels, origin lower-left) falls on this graphic. Raycast
    /// filters (<see cref="ICanvasRaycastFilter"/>) on the object or above it, up to its canvas, can refuse the
    /// hit, so a parent can mask what lies inside it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }
        // Through a camera the point is carried along the camera's ray into the graphic's plane.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)
            || !rectTransform.rect.Contains(local))
        {
            return false;
        }
        for (var t = Transform; t != null; t = t.parent)
        {
            var components = t.SceneObject.Components;
            var atCanvas = false;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is ICanvasRaycastFilter filter && (c is not Behaviour b || b.Enabled) && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
                {
                    return false;
                }
                atCanvas |= c is Canvas;
            }
            if (atCanvas)
            {
                break;
            }
        }
        return true;
    }

    /// <summary>Build the geometry. The default is one quad over the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(1, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>For text: the font whose glyphs fill the cells of the geometry; null for textured geometry.</summary>
    internal virtual Font? GlyphFont => null;

    /// <summary>For text: the em size in local units (scaled to pixels when drawn).</summary>
    internal virtual float GlyphEmSize => 0f;

    /// <summary>
    /// Run one stage of the rebuild now, outside the canvas's own pass: <see cref="CanvasUpdate.PreRender"/>
    /// rebuilds the geometry if it is dirty or the rectangle changed (what the canvas does before drawing).
    /// The other stages have nothing to do for a plain graphic.
    /// </summary>
    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update == CanvasUpdate.PreRender)
        {
            RebuildIfNeeded();
        }
    }

    private int _frameEndRebuilds;
    private Routine? _frameEndRoutine;

    /// <summary>
    /// Rebuild the geometry at the end of each of the next <paramref name="frames"/> frames (after the frame
    /// is drawn), for content whose shape depends on state that settles over a few frames. A later call
    /// replaces the count. An inactive graphic is only marked dirty: it rebuilds when it next draws.
    /// </summary>
    public void RebuildAtFrameEnds(int frames)
    {
        _frameEndRebuilds = Math.Max(0, frames);
        if (_frameEndRebuilds == 0)
        {
            return;
        }
        if (!IsActiveAndEnabled)
        {
            SetVerticesDirty();
            _frameEndRebuilds = 0;
            return;
        }
        if (_frameEndRoutine is null || _frameEndRoutine.IsDone)
        {
            _frameEndRoutine = StartRoutine(RebuildAtFrameEndsRoutine());
        }
    }

    private System.Collections.IEnumerator RebuildAtFrameEndsRoutine()
    {
        var wait = new WaitForEndOfFrame();
        while (_frameEndRebuilds > 0)
        {
            yield return wait;
            _frameEndRebuilds--;
            SetVerticesDirty();
            Rebuild(CanvasUpdate.PreRender);
        }
    }

    /// <summary>Rebuilds since the graphic was made (tests and tools read it to see that nothing rebuilt).</summary>
    public int RebuildCount { get; private set; }

    private bool _warnedRect;

    /// <summary>Rebuild if dirty or if the rectangle changed since the last build. Answers whether it rebuilt.</summary>
    internal bool RebuildIfNeeded()
    {
        var r = rectTransform.rect;
        if (!_verticesDirty && SameRect(r, _builtRect))
        {
            return false;
        }
        _verticesDirty = false;
        _builtRect = r;
        RebuildCount++;
        var vh = SharedBuilder;
        vh.Clear();
        if (!float.IsFinite(r.x) || !float.IsFinite(r.y) || !float.IsFinite(r.width) || !float.IsFinite(r.height))
        {
            // A size that is not a number (from content or a division by zero) would put every vertex nowhere.
            if (!_warnedRect)
            {
                _warnedRect = true;
                Debug.LogWarning($"[Graphic] \"{Name}\" has a rectangle that is not a number ({r}); it draws nothing until its size is set again.", this);
            }
            vh.FillMesh(_mesh);
            return true;
        }
        _warnedRect = false;
        try
        {
            OnPopulateMesh(vh);
            // Index loops: the component list is an interface, and enumerating it would allocate on every rebuild.
            var components = SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is IMeshModifier modifier && (c is not Behaviour b || b.IsActiveAndEnabled))
                {
                    modifier.ModifyMesh(vh);
                }
            }
        }
        catch (Exception e)
        {
            // One faulty graphic or modifier must not stop the rest of the UI from drawing.
            Debug.LogException(e, this);
            vh.Clear();
        }
        vh.FillMesh(_mesh);
        return true;
    }

    // Bitwise, so a rectangle that is not a number compares equal to itself and does not rebuild every frame.
    private static bool SameRect(Rect a, Rect b) =>
        a.x.Equals(b.x) && a.y.Equals(b.y) && a.width.Equals(b.width) && a.height.Equals(b.height);

    /// <summary>A graphic lives in a UI rectangle: an object with a plain transform gets one.</summary>
    protected internal override void Awake()
    {
        if (Transform is not RectTransform)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable() => depth = -1;

    protected internal override void OnTransformParentChanged()
    {
        _canvas = null;
        SetVerticesDirty();
    }
}

/// <summary>A component that decides whether a raycast at a point may hit its object's graphic.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
