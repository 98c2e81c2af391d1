using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Animates the characters of a text graphic one by one: a mesh modifier over the one quad (four vertices,
/// in reading order) that text graphics emit per visible character. Each character has an offset, a
/// rotation (Euler degrees about its centre), a scale (about its centre), a colour (replacing the label's,
/// once set) and an alpha (replacing the label's once set), until <see cref="ResetCharacters"/>;
/// <c>TweenChar...</c> tween them.
/// Works on any graphic that emits character quads.
/// </summary>
public sealed class TextCharAnimator : BaseMeshEffect
{
    private struct CharState
    {
        public Vector3 offset;
        public Vector3 rotation;
        public Vector3 scale;
        public Color color;
        public bool hasColor;
        public float alpha;
        public bool hasAlpha;
        public Color baseColor;
    }

    private CharState[] _chars = [];
    private int _count;

    /// <summary>Visible characters of the graphic as last built (it is built first when it is due).</summary>
    public int characterCount
    {
        get
        {
            if (graphic is { } g) { g.RebuildIfNeeded(); }
            return _count;
        }
    }

    /// <summary>Back to the characters as the label draws them.</summary>
    public void ResetCharacters()
    {
        for (var i = 0; i < _chars.Length; i++) { _chars[i] = Fresh(_chars[i].baseColor); }
        graphic?.SetVerticesDirty();
    }

    private static CharState Fresh(Color baseColor) => new() { scale = Vector3.one, alpha = 1f, baseColor = baseColor, color = baseColor };

    private ref CharState At(int i)
    {
        if (i < 0) { throw new ArgumentOutOfRangeException(nameof(i)); }
        Ensure(i + 1);
        return ref _chars[i];
    }

    private void Ensure(int n)
    {
        if (_chars.Length >= n) { return; }
        var old = _chars.Length;
        Array.Resize(ref _chars, Math.Max(n, old * 2));
        for (var i = old; i < _chars.Length; i++) { _chars[i] = Fresh(Color.white); }
    }

    private void Changed() => graphic?.SetVerticesDirty();

    /// <summary>The per-character offset query: how far character <paramref name="i"/> is moved from its place.</summary>
    public Vector3 GetCharOffset(int i) => i >= 0 && i < _chars.Length ? _chars[i].offset : Vector3.zero;

    public void SetCharOffset(int i, Vector3 v) { At(i).offset = v; Changed(); }

    public Vector3 GetCharRotation(int i) => i >= 0 && i < _chars.Length ? _chars[i].rotation : Vector3.zero;

    public void SetCharRotation(int i, Vector3 v) { At(i).rotation = v; Changed(); }

    public Vector3 GetCharScale(int i) => i >= 0 && i < _chars.Length ? _chars[i].scale : Vector3.one;

    public void SetCharScale(int i, Vector3 v) { At(i).scale = v; Changed(); }

    public Color GetCharColor(int i)
    {
        if (i < 0 || i >= _chars.Length) { return graphic is { } g ? g.color : Color.white; }
        return _chars[i].hasColor ? _chars[i].color : _chars[i].baseColor;
    }

    public void SetCharColor(int i, Color c)
    {
        ref var s = ref At(i);
        s.color = c;
        s.hasColor = true;
        Changed();
    }

    public float GetCharAlpha(int i)
    {
        if (i < 0 || i >= _chars.Length) { return graphic is { } g ? g.color.a : 1f; }
        ref var s = ref _chars[i];
        return s.hasAlpha ? s.alpha : s.hasColor ? s.color.a : s.baseColor.a;
    }

    public void SetCharAlpha(int i, float a)
    {
        ref var s = ref At(i);
        s.alpha = a;
        s.hasAlpha = true;
        Changed();
    }

    public Tweener<Vector3> TweenCharOffset(int i, Vector3 endValue, float duration) =>
        Mine(Tween.To(() => GetCharOffset(i), v => SetCharOffset(i, v), endValue, duration));

    public Tweener<Vector3> TweenCharRotation(int i, Vector3 endValue, float duration) =>
        Mine(Tween.To(() => GetCharRotation(i), v => SetCharRotation(i, v), endValue, duration));

    public Tweener<Vector3> TweenCharScale(int i, Vector3 endValue, float duration) =>
        Mine(Tween.To(() => GetCharScale(i), v => SetCharScale(i, v), endValue, duration));

    public Tweener<Color> TweenCharColor(int i, Color endValue, float duration) =>
        Mine(Tween.To(() => GetCharColor(i), v => SetCharColor(i, v), endValue, duration));

    public Tweener<float> TweenCharAlpha(int i, float endValue, float duration) =>
        Mine(Tween.To(() => GetCharAlpha(i), v => SetCharAlpha(i, v), endValue, duration));

    private T Mine<T>(T t) where T : Tween
    {
        t.SetTarget(this);
        return t;
    }

    public override void ModifyMesh(VertexHelper verts)
    {
        var n = verts.currentVertCount / 4;
        _count = n;
        Ensure(n);
        var v = verts.Vertices;
        for (var c = 0; c < n; c++)
        {
            ref var s = ref _chars[c];
            var i0 = c * 4;
            s.baseColor = v[i0].color;
            var identity = s.offset == Vector3.zero && s.rotation == Vector3.zero && s.scale == Vector3.one && !s.hasColor && !s.hasAlpha;
            if (identity) { continue; }
            var centre = (v[i0].position + v[i0 + 1].position + v[i0 + 2].position + v[i0 + 3].position) * 0.25f;
            var rot = Quaternion.Euler(s.rotation);
            for (var k = 0; k < 4; k++)
            {
                var vert = v[i0 + k];
                var d = vert.position - centre;
                d = new Vector3(d.x * s.scale.x, d.y * s.scale.y, d.z * s.scale.z);
                vert.position = centre + rot * d + s.offset;
                Color col = vert.color;
                if (s.hasColor) { col = new Color(s.color.r, s.color.g, s.color.b, s.color.a); }
                if (s.hasAlpha) { col.a = Mathf.Clamp01(s.alpha); }
                vert.color = col;
                v[i0 + k] = vert;
            }
        }
    }
}
