namespace ZU;

/// <summary>Which side of the background a fitted camera matches.</summary>
public enum ResizeType
{
    MatchWidth = 0,
    MatchHeight = 1,
}
