using Engine;

namespace ZU;

/// <summary>Drives a skeletal animation's alpha from <see cref="alpha"/> (clamped to 0-1) every frame.</summary>
public sealed class SkeletonAlpha : Behaviour
{
    public float alpha = 1f;
    private SkeletonAnimation? _skel;

    protected override void Update()
    {
        alpha = Mathf.Clamp01(alpha);
        _skel = EngineObject.IsAlive(_skel) ? _skel : GetComponent<SkeletonAnimation>();
        if (_skel is not null && _skel.skeleton.a != alpha)
        {
            _skel.skeleton.a = alpha;
        }
    }
}
