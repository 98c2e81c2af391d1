using Engine;

namespace ZU;

/// <summary>One authored walking route of a villager: a name and key, the walking time, a vertical offset and the points in order.</summary>
[Serializable]
public sealed class NpcPathData
{
    public string name = "";
    public int key;
    public int moveTime;
    public float offsetY;
    public Vector3[] path = [];
}
