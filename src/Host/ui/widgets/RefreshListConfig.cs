using Engine;

namespace ZU;

/// <summary>One authored key/value pair of a <see cref="RefreshListConfig"/>.</summary>
[Serializable]
public sealed class RefreshListArg
{
    public string key = "";
    public string value = "";
}

/// <summary>An authored list of key/value pairs that the Lua code reads.</summary>
public sealed class RefreshListConfig : Behaviour
{
    public List<RefreshListArg> args = new();
}
