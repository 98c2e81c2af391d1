using LuaBridge;

namespace ZU;

/// <summary>One option of the configuration store: the field of its kind holds the value.</summary>
public sealed class ConfigValue
{
    /// <summary>The value when the kind is boolean.</summary>
    public bool bValue;

    /// <summary>The value when the kind is integer.</summary>
    public long lValue;

    /// <summary>The value when the kind is text.</summary>
    public string strValue = "";

    /// <summary>The value when the kind is number.</summary>
    public double doubleValue;

    /// <summary>The value when the kind is table.</summary>
    public LuaTable? tableValue;

    /// <summary>The kind; null for an unsupported value.</summary>
    public ConfigValueType? valueType;

    /// <summary>A text option.</summary>
    public static ConfigValue FromText(string value) => new() { strValue = value, valueType = ConfigValueType.Text };

    /// <summary>
    /// Build an option from a value as the Lua bridge hands it over. A value of an unsupported kind
    /// (a function, a host object) is reported and kept without a kind.
    /// </summary>
    public static ConfigValue From(object? value)
    {
        var cv = new ConfigValue();
        switch (value)
        {
            case bool b:
                cv.bValue = b;
                cv.valueType = ConfigValueType.Boolean;
                break;
            case long l:
                cv.lValue = l;
                cv.valueType = ConfigValueType.Integer;
                break;
            case int i:
                cv.lValue = i;
                cv.valueType = ConfigValueType.Integer;
                break;
            case string s:
                cv.strValue = s;
                cv.valueType = ConfigValueType.Text;
                break;
            case double d:
                cv.doubleValue = d;
                cv.valueType = ConfigValueType.Number;
                break;
            case float f:
                cv.doubleValue = f;
                cv.valueType = ConfigValueType.Number;
                break;
            case LuaTable t:
                cv.tableValue = t;
                cv.valueType = ConfigValueType.Table;
                break;
            default:
                Engine.Debug.LogError("[ZutConfig] Config type is not supported: " + KindName(value));
                break;
        }
        return cv;
    }

    // A readable kind for the error: Lua's own type names where the bridge lets us tell them.
    private static string KindName(object? value) => value switch
    {
        null => "nil",
        LuaFunction => "function",
        _ => value.GetType().Name,
    };
}
