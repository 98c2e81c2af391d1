namespace Engine.UI;

/// <summary>
/// A component that rewrites a graphic's geometry after the graphic has built it. Modifiers on the
/// graphic's object run in component order each time the graphic rebuilds (shadows, outlines, mirroring,
/// per-character animation).
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper verts);
}

/// <summary>Base of mesh modifiers: enabling, disabling or destroying one rebuilds the graphic.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    private Graphic? _graphic;

    /// <summary>The graphic on the same object, or null.</summary>
    protected Graphic? graphic => _graphic is { } g && g != null ? g : _graphic = GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper verts);

    protected internal override void OnEnable() => graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => graphic?.SetVerticesDirty();

    protected internal override void OnDestroy() => graphic?.SetVerticesDirty();
}
