using Engine;

namespace ZU;

/// <summary>Keeps a map object's renderers at a drawing order: the given layer plus <see cref="bias"/>.</summary>
public sealed class MainSceneLayerPoint : Behaviour
{
    public int bias;
    public SpriteRenderer? spriteRenderer;
    public ParticleSystemRenderer? particle;
    public MeshRenderer? meshRenderer;

    public void UpdateLayer(int layer)
    {
        if (EngineObject.IsAlive(spriteRenderer)) { spriteRenderer!.sortingOrder = layer + bias; }
        if (EngineObject.IsAlive(particle)) { particle!.sortingOrder = layer + bias; }
        if (EngineObject.IsAlive(meshRenderer)) { meshRenderer!.sortingOrder = layer + bias; }
    }
}
