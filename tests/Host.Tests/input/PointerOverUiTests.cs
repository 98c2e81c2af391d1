using Engine;
using Engine.Events;
using Engine.UI;
using Host.Tests.Support;
using ZU;

namespace Host.Tests.Input;

/// <summary>The input manager's "pointer over UI" answers, from the running event system.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class PointerOverUiTests : IDisposable
{
    private readonly MapScene _s = new();
    private readonly InputMgr _mgr = new();

    public PointerOverUiTests()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Graphic("button", canvas, 100, 100);
        Graphic("label", canvas, 300, 100).raycastTarget = false;
        _mgr.Init();
        _s.Step();
    }

    private static Image Graphic(string name, SceneObject canvas, float x, float y)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(canvas.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(100, 100);
        return o.AddComponent<Image>();
    }

    public void Dispose() => _s.Dispose();

    [Theory]
    // Mouse only: on the button, on a graphic that takes no raycasts, on the empty canvas (over the building).
    [InlineData("mouse 150 150", true, false)]
    [InlineData("mouse 350 150", false, false)]
    [InlineData("mouse 400 300", false, false)]
    // One finger on the button; the mouse elsewhere.
    [InlineData("mouse 700 500;finger 150 150", true, true)]
    [InlineData("finger 350 150", false, false)]
    [InlineData("finger 400 300", false, false)]
    // Two fingers: the first on the button counts for the pointer question, never for the touch question.
    [InlineData("finger 150 150;finger 700 500", true, false)]
    [InlineData("finger 700 500;finger 150 150", false, false)]
    public void The_answers_follow_the_pointer(string pointers, bool overSceneObject, bool touchUi)
    {
        var finger = 0;
        foreach (var p in pointers.Split(';'))
        {
            var parts = p.Split(' ');
            var x = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            var y = float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[0] == "mouse")
            {
                _s.In.MoveMouse(x, y);
            }
            else
            {
                _s.In.TouchDown(finger++, x, y);
            }
        }
        _s.Step();
        Assert.Equal(overSceneObject, InputMgr.IsPointerOverSceneObject());
        Assert.Equal(touchUi, _mgr.IsTouchUi());
    }

    [Fact]
    public void Without_an_event_system_nothing_is_over_the_UI()
    {
        EventSystem.current!.Enabled = false;
        _s.In.MoveMouse(150, 150);
        _s.Step();
        Assert.False(InputMgr.IsPointerOverSceneObject());
    }
}
