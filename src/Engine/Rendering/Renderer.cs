namespace Engine;

/// <summary>
/// Base of components that draw in the world: they sort by sorting layer, then order in layer, then
/// distance from the camera (farther first), and are culled by the camera's layer mask. Enabled renderers
/// on active objects are registered for drawing; nothing runs per frame for them otherwise.
/// </summary>
public abstract class Renderer : Behaviour
{
    internal static readonly List<Renderer> Active = new();
    private int _activeIndex = -1;
    private int _sortingLayerId;
    private static int _registrations;

    /// <summary>Registration sequence: the final tie-breaker, so equal keys draw in a stable order.</summary>
    internal int Sequence { get; private set; }

    /// <summary>The sorting layer, by id (see <see cref="SortingLayer"/>).</summary>
    public int sortingLayerID
    {
        get => _sortingLayerId;
        set => _sortingLayerId = SortingLayer.IsValid(value) ? value : 0;
    }

    /// <summary>The sorting layer, by name; an unknown name selects "Default".</summary>
    public string sortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerId);
        set => _sortingLayerId = SortingLayer.NameToID(value);
    }

    /// <summary>Order within the sorting layer (lower draws first).</summary>
    public int sortingOrder { get; set; }

    /// <summary>The material drawn with; null uses the default sprite shader.</summary>
    public Material? sharedMaterial { get; set; }

    /// <summary>The material drawn with (this engine does not copy materials per renderer).</summary>
    public Material? material
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    private MaterialPropertyBlock? _block;

    /// <summary>Lay <paramref name="properties"/> over the material for this renderer (a copy is kept); null or an empty block removes it.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.isEmpty)
        {
            _block = null;
            return;
        }
        properties.CopyTo(_block ??= new MaterialPropertyBlock());
    }

    /// <summary>Copy this renderer's property values into <paramref name="properties"/> (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (_block is null)
        {
            properties.Clear();
            return;
        }
        _block.CopyTo(properties);
    }

    public bool HasPropertyBlock() => _block is not null;

    /// <summary>The texture drawn: the property block's "_MainTex", else the material's.</summary>
    internal Texture? DrawTexture(Material? material) => _block?.GetTexture("_MainTex") ?? material?.mainTexture;

    /// <summary>The property block's "_Color" tint, white without one.</summary>
    internal Color DrawTint => _block is { } b && b.HasProperty("_Color") ? b.GetColor("_Color") : Color.white;

    /// <summary>True when the last rendered frame drew this renderer with some camera.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>The world-space box the renderer covers.</summary>
    public abstract Bounds bounds { get; }

    protected internal override void OnEnable()
    {
        if (_activeIndex < 0)
        {
            _activeIndex = Active.Count;
            Sequence = ++_registrations;
            Active.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        if (_activeIndex >= 0)
        {
            var last = Active[^1];
            Active[_activeIndex] = last;
            last._activeIndex = _activeIndex;
            Active.RemoveAt(Active.Count - 1);
            _activeIndex = -1;
        }
        isVisible = false;
    }

    private static readonly List<Renderer> Rest = new();
    private static int _stamp;
    private int _moveStamp;

    /// <summary>
    /// Put the first <paramref name="count"/> renderers of <paramref name="ordered"/> at the front of the
    /// registration list in that order (the others keep theirs behind them). No allocation after warm-up.
    /// </summary>
    internal static void MoveToFront(Renderer[] ordered, int count)
    {
        var stamp = ++_stamp;
        for (var i = 0; i < count; i++)
        {
            ordered[i]._moveStamp = stamp;
        }
        Rest.Clear();
        foreach (var r in Active)
        {
            if (r._moveStamp != stamp)
            {
                Rest.Add(r);
            }
        }
        Active.Clear();
        for (var i = 0; i < count; i++)
        {
            Active.Add(ordered[i]);
        }
        Active.AddRange(Rest);
        Rest.Clear();
        for (var i = 0; i < Active.Count; i++)
        {
            Active[i]._activeIndex = i;
        }
    }

    /// <summary>Drop registrations of destroyed renderers (keeping every live one's slot index right).</summary>
    internal static void PruneDestroyed()
    {
        if (Active.RemoveAll(static r => r == null) == 0)
        {
            return;
        }
        for (var i = 0; i < Active.Count; i++)
        {
            Active[i]._activeIndex = i;
        }
    }

    /// <summary>Append this renderer's triangles, projected by <paramref name="camera"/>, to <paramref name="list"/> (<paramref name="localToWorld"/> is its transform's matrix, read once per frame).</summary>
    internal abstract void Record(DrawList list, Camera camera, in CameraProjection projection, in Matrix4x4 localToWorld);
}
