using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// Cancels the scale of the root canvas above it, so that world-sized content under a UI canvas keeps
/// the size it would have outside the canvas.
/// </summary>
public class SceneScaler : Behaviour
{
    protected override void Start()
    {
        Transform? root = null;
        for (var t = Transform.parent; t != null; t = t.parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() != null)
            {
                root = t;
            }
        }
        if (root == null)
        {
            Debug.LogError("Cannot find root canvas.");
            return;
        }
        var s = root.localScale;
        Transform.localScale = new Vector3(1 / s.x, 1 / s.y, 1 / s.z);
    }
}
