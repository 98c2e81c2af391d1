using Engine.UI;

namespace ZU;

/// <summary>An invisible click target: a UI graphic that takes pointer hits over its rectangle and draws nothing.</summary>
public class ImageEmpty : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
