using Engine;

namespace ZU;

/// <summary>A free-text tag for finding scene objects (<see cref="TransformUtil.FindSceneObjectWithKelTag"/>).</summary>
public sealed class KelCustomTag : Behaviour
{
    public string kelTag = "";
}
