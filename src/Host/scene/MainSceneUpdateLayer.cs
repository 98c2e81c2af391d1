using Engine;

namespace ZU;

/// <summary>Keeps map objects higher up the screen earlier among their siblings (drawn behind the lower ones).</summary>
public sealed class MainSceneUpdateLayer : Behaviour
{
    /// <summary>Move <paramref name="tf"/> (a child) to just before the first sibling that lies lower on the screen, if that is earlier than where it is.</summary>
    public void UpdateLayer(Transform tf)
    {
        if (tf is null || tf == null)
        {
            return;
        }
        var count = Transform.childCount;
        for (var index = 0; index < count - 1; index++)
        {
            if (tf.position.y > Transform.GetChild(index).position.y && index < tf.GetSiblingIndex())
            {
                tf.SetSiblingIndex(index);
                return;
            }
        }
    }
}
