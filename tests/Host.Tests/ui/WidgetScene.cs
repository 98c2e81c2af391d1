using Engine;
using Engine.UI;

namespace Host.Tests.Ui;

/// <summary>A headless loop with one overlay canvas (scale 1) to put widgets on.</summary>
internal sealed class WidgetScene : IDisposable
{
    public readonly HeadlessLoop Loop = new();
    public readonly Canvas Canvas;

    public WidgetScene()
    {
        Loop.Step();
        Canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
    }

    /// <summary>A UI object of <paramref name="size"/> under the canvas (or <paramref name="parent"/>) with component T.</summary>
    public T Add<T>(Vector2 size, Vector2? pivot = null, Transform? parent = null) where T : Component
    {
        var o = new SceneObject(typeof(T).Name, typeof(RectTransform));
        o.Transform.SetParent(parent ?? Canvas.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.sizeDelta = size;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return o.AddComponent<T>();
    }

    public void Step(int frames = 1) => Loop.Step(frames);

    public void Dispose() => Loop.Dispose();
}
