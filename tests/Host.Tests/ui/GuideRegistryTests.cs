/*
 * Looks controls up by guide name through ZuSelectableRegistry and checks who holds a name after a
 * duplicate, a disable, a rename or a deactivation.
 */
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Ui;

/// <summary>The guide registry: same names, inactive objects, renames.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class GuideRegistryTests : IDisposable
{
    private readonly UiScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_later_of_two_controls_with_one_name_wins_and_the_earlier_leaving_keeps_it()
    {
        var a = _s.Add<ZuButton>("a", 0, 0);
        a.guideName = "claim";
        var b = _s.Add<ZuToggle>("b", 200, 0);
        b.guideName = "claim";
        Assert.Same(b, ZuSelectableRegistry.GetSelectable("claim"));
        // The name already belongs to b, so a leaving must not remove b's entry. Nor does a come
        // back once b is disabled as well.
        a.Enabled = false;
        Assert.Same(b, ZuSelectableRegistry.GetSelectable("claim"));
        b.Enabled = false;
        Assert.Null(ZuSelectableRegistry.GetSelectable("claim"));
    }

    [Fact]
    public void A_control_on_an_inactive_object_is_not_found_and_a_rename_moves_the_entry()
    {
        var t = _s.Add<ZuTogglePlus>("tab", 0, 0);
        t.guideName = "tab1";
        Assert.Same(t, ZuSelectableRegistry.GetSelectable("tab1"));
        t.guideName = "tab2";
        Assert.Null(ZuSelectableRegistry.GetSelectable("tab1"));
        Assert.Same(t, ZuSelectableRegistry.GetSelectable("tab2"));
        // Deactivating the canvas hides the control without touching its own Enabled flag, and the
        // lookup still has to return null.
        _s.Canvas.SetActive(false);
        Assert.Null(ZuSelectableRegistry.GetSelectable("tab2"));
    }
}
