using Engine;

namespace ZU;

/// <summary>
/// An editing aid: a rectangle outline or a filled box at <see cref="target"/>. This engine has no editor
/// view, so the shapes are only kept (for a debug overlay to read), never drawn in the game.
/// </summary>
public sealed class GizmosUtil : Behaviour
{
    public Color color = Color.green;
    public Transform? target;
    public bool drawLine;
    public bool drawBox;
    public Vector3 leftTop;
    public Vector3 rightTop;
    public Vector3 leftBottom;
    public Vector3 rightBottom;
    public Vector3 boxSize;

    public void SetLine(float minPosX, float maxPosX, float minPosY, float maxPosY)
    {
        drawLine = true;
        leftTop = new Vector3(minPosX, maxPosY, 0);
        rightTop = new Vector3(maxPosX, maxPosY, 0);
        leftBottom = new Vector3(minPosX, minPosY, 0);
        rightBottom = new Vector3(maxPosX, minPosY, 0);
    }

    public void ChangeBox(float height, float width)
    {
        drawBox = true;
        boxSize = new Vector3(width, height, 0);
    }
}
