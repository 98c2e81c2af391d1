using Engine;

namespace ZU;

/// <summary>The walking routes of a map's villagers, as data for the game code.</summary>
public sealed class NpcPath : Behaviour
{
    public NpcPathData[] paths = [];

    /// <summary>The route of a key, or nothing.</summary>
    public NpcPathData? Find(int key) => Array.Find(paths, p => p is not null && p.key == key);
}
