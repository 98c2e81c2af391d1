/*
 * Three toggles in a row share one log, so the order of events across them can be compared as well
 * as their final states. They start outside the group, and only the tests that need it assign
 * them. ClickToggle sends a click to a toggle by index, and States reads the three back as ones
 * and zeros.
 */
using Engine.Tests.Events;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>Toggles clicked through the event system, alone and in groups.</summary>
public sealed class ToggleTests : IDisposable
{
    private readonly EventScene _s = new();
    private readonly List<string> _log = new();
    private readonly Toggle[] _toggles = new Toggle[3];
    private readonly ToggleGroup _group;

    public ToggleTests()
    {
        _group = new SceneObject("group").AddComponent<ToggleGroup>();
        for (var i = 0; i < 3; i++)
        {
            var t = _s.Control<Toggle>("t" + i, 100 + i * 100, 100, 80, 80);
            // A local per pass: a closure over the loop variable would see its final value, 3, in
            // every listener.
            var name = "t" + i;
            t.onValueChanged.AddListener(on => _log.Add(name + (on ? "+" : "-")));
            _toggles[i] = t;
        }
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Toggle i spans x 100 + 100i to 180 + 100i, so this is its centre.
    /// </summary>
    private void ClickToggle(int i) => _s.Run($"m {140 + i * 100} 140 c f");

    private string States => string.Concat(_toggles.Select(t => t.isOn ? '1' : '0'));

    /// <summary>
    /// In the log the toggle losing its place reports before the one taking over, as in "t0- t1+".
    /// Without allowSwitchOff a second click on the lit toggle leaves it on and raises nothing.
    /// </summary>
    [Theory]
    [InlineData(false, "0", "100", "t0+")]
    [InlineData(false, "00", "100", "t0+")]
    [InlineData(false, "01", "010", "t0+ t0- t1+")]
    [InlineData(false, "012", "001", "t0+ t0- t1+ t1- t2+")]
    [InlineData(true, "00", "000", "t0+ t0-")]
    [InlineData(true, "010", "100", "t0+ t0- t1+ t1- t0+")]
    [InlineData(true, "011", "000", "t0+ t0- t1+ t1-")]
    public void Clicks_in_a_group_leave_at_most_one_on(bool allowSwitchOff, string clicks, string states, string events)
    {
        _group.allowSwitchOff = allowSwitchOff;
        foreach (var t in _toggles)
        {
            // Joining must raise nothing while all are off, since each expected log starts with
            // the first click.
            t.group = _group;
        }
        foreach (var c in clicks)
        {
            ClickToggle(c - '0');
        }
        Assert.Equal(states, States);
        Assert.Equal(events, string.Join(' ', _log));
    }

    [Fact]
    public void Without_a_group_each_toggle_flips_on_its_own()
    {
        ClickToggle(0);
        ClickToggle(1);
        ClickToggle(0);
        Assert.Equal("010", States);
        Assert.Equal("t0+ t1+ t0-", string.Join(' ', _log));
    }

    [Fact]
    public void Set_without_notify_changes_the_state_and_the_group_silently()
    {
        foreach (var t in _toggles)
        {
            t.group = _group;
        }
        _toggles[0].isOn = true;
        // Setting isOn has just raised an event; clearing it leaves only what the silent call
        // might add.
        _log.Clear();
        _toggles[2].SetIsOnWithoutNotify(true);
        // The silent call still goes through the group: toggle 0 is off again, with no event for
        // either.
        Assert.Equal("001", States);
        Assert.Empty(_log);
        Assert.Same(_toggles[2], _group.GetFirstActiveToggle());
    }

    [Fact]
    public void The_check_mark_shows_only_while_on()
    {
        var check = _s.Box("check", 100, 100, 20, 20, _toggles[0].SceneObject, log: false);
        _toggles[0].graphic = check;
        // The toggle is already off, so its state does not change, yet the mark assigned just
        // before must now be hidden.
        _toggles[0].SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        ClickToggle(0);
        Assert.True(check.Enabled);
        Assert.True(_toggles[0].isOn);
    }
}
