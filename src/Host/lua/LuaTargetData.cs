using System.Globalization;
using Engine;

namespace ZU;

/// <summary>One authored value of a Lua target: an engine object or a text, and the kind that tells how to read it.</summary>
[Serializable]
public sealed class LuaTargetData
{
    /// <summary>The value of the <see cref="LuaTargetDataType.Object"/> and <see cref="LuaTargetDataType.Material"/> kinds.</summary>
    public EngineObject? objectValue;

    /// <summary>The text of every other kind.</summary>
    public string stringValue = "";

    /// <summary>How the value reads.</summary>
    public LuaTargetDataType dataType;

    /// <summary>The typed value: numbers and booleans parsed from the text, colours from "#"+text, objects as they are.</summary>
    public object? GetValue() => dataType switch
    {
        LuaTargetDataType.Int => int.Parse(stringValue, NumberStyles.Integer, CultureInfo.InvariantCulture),
        LuaTargetDataType.Float => float.Parse(stringValue, NumberStyles.Float, CultureInfo.InvariantCulture),
        LuaTargetDataType.String => stringValue,
        LuaTargetDataType.Bool => stringValue == "true",
        LuaTargetDataType.Color => ParseHtmlColor("#" + stringValue),
        LuaTargetDataType.Object or LuaTargetDataType.Material => objectValue,
        _ => null,
    };

    /// <summary>The value's type, for editor tooling.</summary>
    public Type GetCSType()
    {
        if (objectValue is not null) { return objectValue.GetType(); }
        return dataType switch
        {
            LuaTargetDataType.Int => typeof(int),
            LuaTargetDataType.Float => typeof(float),
            LuaTargetDataType.String => typeof(string),
            LuaTargetDataType.Bool => typeof(bool),
            LuaTargetDataType.Color => typeof(Color),
            LuaTargetDataType.Material => typeof(Material),
            _ => typeof(EngineObject),
        };
    }

    // #RRGGBB or #RRGGBBAA; anything else gives all components 0.
    private static Color ParseHtmlColor(string html)
    {
        var hex = html.AsSpan(1);
        if ((hex.Length == 6 || hex.Length == 8)
            && uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            if (hex.Length == 6) { v = (v << 8) | 0xFF; }
            return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        }
        return new Color(0f, 0f, 0f, 0f);
    }
}
