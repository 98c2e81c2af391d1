using Engine;

namespace ZU;

/// <summary>Keeps its scene object alive across scene loads, from creation on.</summary>
public class KeepAcrossScenes : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(SceneObject);
}
