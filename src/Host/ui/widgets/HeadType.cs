namespace ZU;

/// <summary>The frame shape of a portrait (<see cref="Head"/>).</summary>
public enum HeadType
{
    Circle = 0,
    Rect = 1,
    Parallelogram = 2,
    Full = 3,
    Polygon = 4,
}
