using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// A polygon collider made from a sprite's mesh outline with nearby points merged, so an irregular picture
/// takes clicks only inside its shape. Works on a UI image or a sprite renderer.
/// </summary>
public sealed class SimplifiedPolygonCollider : Behaviour
{
    public Sprite? sp;
    public PolygonCollider2D? polygonCollider;
    [Serialized] private int m_size = 100;
    /// <summary>Divisor of the mesh points: 1 for a UI image, 100 for a sprite renderer.</summary>
    public int type = 1;
    public float m_sizeFilter;
    [Serialized] private Sprite? m_locSprite;
    private readonly List<Vector2> _filtered = new();
    private bool _setUp;

    public int size
    {
        get => m_size;
        set
        {
            m_size = value;
            Build();
        }
    }

    public Sprite? locSprite
    {
        get => m_locSprite;
        set => SetSprite(value);
    }

    protected override void Start()
    {
        SetUp();
        if (EngineObject.IsAlive(sp) && m_sizeFilter <= 0f)
        {
            SetSprite(sp);
            return;
        }
        Build();
    }

    private void SetUp()
    {
        if (_setUp)
        {
            return;
        }
        _setUp = true;
        if (GetComponent<Image>() is { } image)
        {
            sp = image.sprite;
            type = 1;
        }
        else if (GetComponent<SpriteRenderer>() is { } sr)
        {
            sp = sr.sprite;
            type = 100;
        }
        polygonCollider = GetComponent<PolygonCollider2D>() ?? SceneObject.AddComponent<PolygonCollider2D>();
    }

    public void SetSprite(Sprite? sprite)
    {
        SetUp();
        m_locSprite = sprite;
        sp = sprite;
        if (GetComponent<Image>() is { } image)
        {
            image.sprite = sprite;
            image.SetNativeSize();
            var r = image.rectTransform.rect;
            m_sizeFilter = MathF.Min(r.width, r.height) / 10f;
        }
        else if (GetComponent<SpriteRenderer>() is { } sr)
        {
            sr.sprite = sprite;
            var e = sr.bounds.extents;
            m_sizeFilter = MathF.Min(e.x, e.y) * 20f;
        }
        Build();
    }

    /// <summary>Walk the outline from its first point, each time to the nearest remaining point, dropping points closer than the merge distance.</summary>
    public void Build()
    {
        SetUp();
        if (!EngineObject.IsAlive(sp) || polygonCollider is null)
        {
            return;
        }
        var scale = (float)m_size / Math.Max(1, type);
        var verts = sp.vertices;
        if (verts.Length < 3)
        {
            // Too few points for a shape: the collider keeps its old path.
            return;
        }
        var pool = new List<Vector2>(verts.Length);
        foreach (var v in verts)
        {
            pool.Add(v * scale);
        }
        var filter = m_sizeFilter / Math.Max(1, type);
        _filtered.Clear();
        _filtered.Add(pool[0]);
        pool.RemoveAt(0);
        while (pool.Count > 0)
        {
            var last = _filtered[^1];
            var best = -1;
            var bestDistance = float.MaxValue;
            for (var i = 0; i < pool.Count; i++)
            {
                var d = Vector2.Distance(last, pool[i]);
                if (d < filter)
                {
                    pool.RemoveAt(i);
                    i--;
                    continue;
                }
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = i;
                }
            }
            if (pool.Count == 0)
            {
                break;
            }
            if (best < 0)
            {
                best = 0;
            }
            _filtered.Add(pool[best]);
            pool.RemoveAt(best);
        }
        if (_filtered.Count >= 3)
        {
            polygonCollider.SetPath(0, _filtered.ToArray());
            polygonCollider.pathCount = 1;
        }
    }
}
