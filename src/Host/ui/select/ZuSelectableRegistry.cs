using Engine;
using Engine.UI;
using LuaBridge;

namespace ZU;

/// <summary>
/// Guide name to control, for the Lua tutorial code. Controls enter themselves while enabled; a later
/// control with the same name replaces the earlier one, and the earlier one leaving does not remove it.
/// </summary>
[LuaBind]
public static class ZuSelectableRegistry
{
    public static readonly Dictionary<string, IGuideSelectable> s_RegistryData = new();

    public static void Add(IGuideSelectable selectable)
    {
        if (selectable == null || string.IsNullOrEmpty(selectable.guideName)) { return; }
        s_RegistryData[selectable.guideName] = selectable;
    }

    public static void Remove(IGuideSelectable selectable)
    {
        if (selectable == null || string.IsNullOrEmpty(selectable.guideName)) { return; }
        if (s_RegistryData.TryGetValue(selectable.guideName, out var now) && ReferenceEquals(now, selectable))
        {
            s_RegistryData.Remove(selectable.guideName);
        }
    }

    /// <summary>The control registered under <paramref name="name"/> when it is a selectable on an object active in the hierarchy; else null.</summary>
    public static Selectable? GetSelectable(string name)
    {
        if (string.IsNullOrEmpty(name) || !s_RegistryData.TryGetValue(name, out var s)) { return null; }
        if (s is not Selectable sel || sel == null) { return null; }
        return sel.SceneObject.ActiveInHierarchy ? sel : null;
    }

    /// <summary>The registry line a control keeps while enabled: take the old name out, put the new one in.</summary>
    internal static void Rename(IGuideSelectable selectable, bool registered, ref string field, string? value)
    {
        value ??= "";
        if (field == value) { return; }
        if (registered) { Remove(selectable); }
        field = value;
        if (registered) { Add(selectable); }
    }
}
