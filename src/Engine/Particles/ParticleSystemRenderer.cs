/*
 * Finds the particle system on the same object and records one quad per live particle into a draw
 * list. Record picks one texture and the enabled colour modules up front, then walks the
 * particles, building corners in local space and multiplying tints. Dot supplies a generated
 * fallback picture that all instances share.
 */
namespace Engine;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object: one square per particle, <see cref="Particle.startSize"/>
/// wide, tinted by its start colour, the colour-over-lifetime and colour-by-speed modules. The texture is the
/// material's "_MainTex", else <see cref="texture"/>, else a soft round dot.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;
    private static Texture2D? _dot;

    /// <summary>The particle picture when the material has none.</summary>
    public Texture2D? texture { get; set; }

    /// <summary>
    /// Keeps the component once found; a failed lookup stores null, so the next read searches
    /// again.
    /// </summary>
    private ParticleSystem? System => _system is not null && _system != null ? _system : _system = GetComponent<ParticleSystem>();

    public override Bounds bounds
    {
        get
        {
            var s = System;
            // Starts as a point at the transform, so an empty system gives a zero-size box there.
            var b = new Bounds(Transform.position, Vector3.zero);
            if (s is null)
            {
                return b;
            }
            var m = Transform.localToWorldMatrix;
            foreach (var p in s.Particles)
            {
                b.Encapsulate(m.MultiplyPoint3x4(p.position));
            }
            return b;
        }
    }

    internal override void Record(DrawList list, Camera camera, in CameraProjection projection, in Matrix4x4 localToWorld)
    {
        var s = System;
        if (s is null || s.particleCount == 0)
        {
            return;
        }
        var tex = sharedMaterial?.mainTexture ?? (texture is { } t && t != null ? t : Dot());
        var overLife = s.colorOverLifetime.enabled ? s.colorOverLifetime.color : null;
        var bySpeed = s.colorBySpeed.enabled ? s.colorBySpeed : null;
        // Allocated once outside the loop, because stack memory is only released when the method
        // returns.
        Span<Vector3> corners = stackalloc Vector3[4];
        var uv = new Vector4(0, 0, 1, 1);
        var drew = false;
        foreach (var p in s.Particles)
        {
            var h = p.startSize * 0.5f;
            corners[0] = p.position + new Vector3(-h, -h, 0);
            corners[1] = p.position + new Vector3(-h, h, 0);
            corners[2] = p.position + new Vector3(h, h, 0);
            corners[3] = p.position + new Vector3(h, -h, 0);
            var c = p.startColor;
            if (overLife is not null)
            {
                c *= overLife.Evaluate(p.NormalizedAge, p.randomValue);
            }
            if (bySpeed is not null)
            {
                var span = bySpeed.range.y - bySpeed.range.x;
                // Maps speed to 0..1: range 2 to 6 and speed 3 give 0.25. An empty range gives 0
                // instead of dividing by zero.
                var f = span == 0f ? 0f : Mathf.Clamp01((p.velocity.magnitude - bySpeed.range.x) / span);
                c *= bySpeed.color.Evaluate(f, p.randomValue);
            }
            // The non-short-circuit |= keeps recording quads after one has drawn.
            drew |= SpriteQuad.RecordQuad(list, projection, localToWorld, tex, sharedMaterial, corners, uv, c);
        }
        isVisible = drew;
    }

    private static Texture2D Dot()
    {
        if (_dot is not null && _dot != null)
        {
            return _dot;
        }
        const int n = 32;
        var dot = new Texture2D(n, n) { Name = "particle-dot" };
        var px = new Color32[n * n];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Samples pixel centres, so x = 0 gives -0.96875 and x = 31 gives 0.96875,
                // symmetric about the middle.
                var dx = (x + 0.5f) / n * 2f - 1f;
                var dy = (y + 0.5f) / n * 2f - 1f;
                var a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                // Squaring softens the edge: halfway out a is 0.5 and the alpha byte is 63. Beyond
                // radius 1 the clamp leaves 0.
                px[y * n + x] = new Color32(255, 255, 255, (byte)(a * a * 255f));
            }
        }
        dot.SetPixels32(px);
        dot.Apply();
        return _dot = dot;
    }
}
