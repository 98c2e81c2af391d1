using Engine.UI;

namespace ZU;

/// <summary>A UI image that draws nothing while it has no sprite (a plain image would draw a white rectangle).</summary>
public class ZuImage : Image
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (overrideSprite == null)
        {
            vh.Clear();
            return;
        }
        base.OnPopulateMesh(vh);
    }
}
