using System.Reflection;

namespace Engine;

/// <summary>How the console shows an option.</summary>
public enum ConsoleOptionKind
{
    /// <summary>A bool property: a toggle.</summary>
    Toggle,

    /// <summary>A string property: a text field.</summary>
    Text,

    /// <summary>A number with a range: a slider.</summary>
    Slider,

    /// <summary>Any other readable property: its value as text.</summary>
    Value,

    /// <summary>A public method without parameters: a button.</summary>
    Button,
}

/// <summary>One property or method of a registered object, as the console's options page lists it.</summary>
public sealed class ConsoleOption
{
    internal ConsoleOption(object target, string category, string displayName, ConsoleOptionKind kind, MemberInfo member, double min, double max, int order)
    {
        Target = target;
        Category = category;
        DisplayName = displayName;
        Kind = kind;
        Member = member;
        Min = min;
        Max = max;
        Order = order;
    }

    public object Target { get; }
    public string Category { get; }
    public string DisplayName { get; }
    public ConsoleOptionKind Kind { get; }
    public MemberInfo Member { get; }
    public double Min { get; }
    public double Max { get; }

    /// <summary>Declaration order within the type (the page lists options in this order).</summary>
    public int Order { get; }

    public object? GetValue() => Member is PropertyInfo p ? p.GetValue(Target) : null;

    public void SetValue(object? value)
    {
        if (Member is PropertyInfo { CanWrite: true } p)
        {
            p.SetValue(Target, Kind == ConsoleOptionKind.Slider ? Convert.ChangeType(value, p.PropertyType, System.Globalization.CultureInfo.InvariantCulture) : value);
        }
    }

    /// <summary>Run the method of a button.</summary>
    public void Invoke()
    {
        if (Member is MethodInfo m)
        {
            m.Invoke(Target, null);
        }
    }
}
