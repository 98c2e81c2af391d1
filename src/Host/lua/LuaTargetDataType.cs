namespace ZU;

/// <summary>The kind of one authored value of a Lua target.</summary>
public enum LuaTargetDataType
{
    Int = 0,
    Object = 1,
    Float = 2,
    String = 3,
    Bool = 4,
    Color = 5,
    Material = 6,
}
