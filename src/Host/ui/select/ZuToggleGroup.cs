using Engine;
using LuaBridge;

namespace ZU;

/// <summary>
/// Keeps at most one of its <see cref="ZuTogglePlus"/> members on, and, unless <see cref="allowSwitchOff"/>,
/// exactly one once it has members.
/// </summary>
[LuaBind]
public class ZuToggleGroup : Behaviour
{
    private readonly List<ZuTogglePlus> _toggles = new();

    public bool allowSwitchOff;

    /// <summary>True once the group is being destroyed: members then leave it without asking it anything.</summary>
    public bool isGoingAway { get; private set; }

    public IReadOnlyList<ZuTogglePlus> toggles => _toggles;

    public void RegisterToggle(ZuTogglePlus toggle)
    {
        if (toggle != null && !_toggles.Contains(toggle)) { _toggles.Add(toggle); }
    }

    public void UnregisterToggle(ZuTogglePlus toggle) => _toggles.Remove(toggle);

    /// <summary>Turn every member but <paramref name="toggle"/> off.</summary>
    public void NotifyToggleOn(ZuTogglePlus toggle, bool sendCallback = true)
    {
        if (toggle == null || !_toggles.Contains(toggle))
        {
            throw new ArgumentException(string.Format("ZuToggle {0} is not part of ToggleGroup {1}", toggle, this));
        }
        for (var i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (ReferenceEquals(t, toggle)) { continue; }
            if (sendCallback) { t.isOn = false; }
            else { t.SetIsOnWithoutNotify(false); }
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.isOn) { return true; }
        }
        return false;
    }

    /// <summary>The members that are on, in list order.</summary>
    public List<ZuTogglePlus> ActiveToggles() => _toggles.Where(t => t.isOn).ToList();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback) { t.isOn = false; }
                else { t.SetIsOnWithoutNotify(false); }
            }
        }
        finally
        {
            allowSwitchOff = old;
        }
    }

    /// <summary>With switching off not allowed and no member on, turn the first member on.</summary>
    public void EnsureValidState()
    {
        if (allowSwitchOff || AnyTogglesOn() || _toggles.Count == 0) { return; }
        var first = _toggles[0];
        first.isOn = true;
        NotifyToggleOn(first);
    }

    protected override void Start() => EnsureValidState();

    protected override void OnDestroy()
    {
        isGoingAway = true;
        base.OnDestroy();
    }
}
