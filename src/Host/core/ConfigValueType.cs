namespace ZU;

/// <summary>The kind of value an option holds; the names appear in the store's log messages.</summary>
public enum ConfigValueType
{
    /// <summary>A Lua boolean.</summary>
    Boolean,

    /// <summary>A Lua integer (signed 64-bit).</summary>
    Integer,

    /// <summary>A Lua string.</summary>
    Text,

    /// <summary>A Lua float.</summary>
    Number,

    /// <summary>A Lua table.</summary>
    Table,
}
