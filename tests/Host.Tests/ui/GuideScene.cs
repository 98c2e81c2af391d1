/*
 * Builds a fixture for guide overlay tests, with input running through the map scene's own frame
 * steps. The constructor wires the button and both mask events to public counters, so a test
 * clicks at a screen point and reads who received it. Disposing the fixture disposes the map
 * scene.
 */
using Engine;
using Engine.Events;
using Engine.UI;
using Host.Tests.Input;
using ZU;

namespace Host.Tests.Ui;

/// <summary>
/// The map scene (800x600, 60 pixels per world unit, origin at screen (400, 300)) with an overlay canvas on top: a
/// 100 x 40 button at the screen centre, and over it a guide root with a full-screen <see cref="HollowOutMask"/>.
/// </summary>
internal sealed class GuideScene : IDisposable
{
    public GuideScene()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var b = new SceneObject("Button", typeof(RectTransform));
        b.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)b.Transform).sizeDelta = new Vector2(100, 40);
        b.AddComponent<Image>();
        Button = b.AddComponent<Button>();
        Button.onClick.AddListener(() => ButtonClicks++);
        // The guide root is added after the button, so as the later sibling it lies above it and
        // meets the pointer first.
        var root = Stretched("GuideRoot", canvas);
        var m = Stretched("Mask", root);
        Mask = m.AddComponent<HollowOutMask>();
        Mask.color = new Color(0, 0, 0, 0.6f);
        Mask.clickEvent += () => Inside++;
        Mask.clickMaskEvent += () => Outside++;
        var circle = new SceneObject("Circle", typeof(RectTransform));
        circle.Transform.SetParent(root.Transform, false);
        Circle = (RectTransform)circle.Transform;
        Circle.sizeDelta = new Vector2(200, 200);
        Mask.tempRect = Circle;
        Map.Step();
    }

    /// <summary>
    /// Property initializers run before the constructor body, so the map scene exists before the
    /// canvas is created.
    /// </summary>
    public MapScene Map { get; } = new();
    public HollowOutMask Mask { get; }
    public Button Button { get; }
    public RectTransform Circle { get; }
    public int ButtonClicks, Inside, Outside;

    /// <summary>A 32 x 32 frame sprite with an 8-pixel border.</summary>
    public static Sprite Frame()
    {
        var tex = new Texture2D(32, 32);
        return Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
    }

    private static SceneObject Stretched(string name, SceneObject parent)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        // Anchors on opposite corners with a zero sizeDelta keep the rectangle equal to its
        // parent's.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return o;
    }

    /// <summary>
    /// Takes screen pixels. The step in between lets the pointer arrive before the press is queued.
    /// </summary>
    public void Click(float x, float y)
    {
        Map.In.MoveMouse(x, y);
        Map.Step();
        Map.In.Click(0);
        Map.Step();
    }

    public void Dispose() => Map.Dispose();
}
