namespace LuaBridge;

/// <summary>What a generated binding member is.</summary>
public enum LuaMemberKind
{
    /// <summary>An instance method, called as <c>obj:Name(...)</c>; the function gets the object as argument 1.</summary>
    Method,
    /// <summary>A static method, called as <c>CS.T.Name(...)</c>.</summary>
    StaticMethod,
    /// <summary>An instance property or field read: the function gets the object and answers the value.</summary>
    Getter,
    /// <summary>An instance property or field write: the function gets the object and the value.</summary>
    Setter,
    StaticGetter,
    StaticSetter,
    /// <summary>The constructor, called as <c>CS.T(...)</c>; the function gets its arguments from index 1.</summary>
    Constructor,
    /// <summary>A metamethod (<c>__add</c>, <c>__eq</c>, ...), set on the instance metatable as it is.</summary>
    Meta,
}

/// <summary>
/// One member of a generated binding: a host C function that reports failures through
/// <see cref="LuaEnv.RaiseError"/>, with its fixed argument and result counts when known (-1: variable).
/// </summary>
public readonly unsafe struct LuaMember
{
    public LuaMember(string name, LuaMemberKind kind, delegate* unmanaged[Cdecl]<IntPtr, int> function, int args = -1, int results = -1)
    {
        Name = name;
        Kind = kind;
        Function = (IntPtr)function;
        Args = args;
        Results = results;
    }

    public string Name { get; }
    public LuaMemberKind Kind { get; }
    public IntPtr Function { get; }
    public int Args { get; }
    public int Results { get; }
}

/// <summary>The generated binding of one host type, registered with <see cref="LuaBindingRegistry"/> at module load.</summary>
public sealed class LuaTypeBinding
{
    public LuaTypeBinding(Type type, bool inline, LuaMember[] members)
    {
        Type = type;
        Inline = inline;
        Members = members;
    }

    public Type Type { get; }

    /// <summary>The type is an unmanaged struct stored by value inside its userdata.</summary>
    public bool Inline { get; }

    public LuaMember[] Members { get; }
}
