using Engine;
using Engine.Timeline;
using Engine.Tweening;
using Engine.UI;
using ZU;

namespace Host.Tests.Ui;

/// <summary>A headless canvas with labels and timelines of text tracks, stepped at 32 frames a second (exact in binary).</summary>
internal sealed class TextTimelineScene : IDisposable
{
    public const double Delta = 1.0 / 32;

    public TextTimelineScene(double delta = Delta)
    {
        Loop = new HeadlessLoop(frameDelta: delta);
        Loop.Step();
        Canvas = new SceneObject("Canvas", typeof(RectTransform));
        Canvas.AddComponent<Canvas>();
    }

    public HeadlessLoop Loop { get; }
    public SceneObject Canvas { get; }

    public void Step(int frames = 1) => Loop.Step(frames);

    /// <summary>A rich-text label (the kind the text tracks animate).</summary>
    public ZuRichTextUI Label(string name, string text)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(Canvas.Transform, false);
        ((RectTransform)o.Transform).sizeDelta = new Vector2(600, 80);
        var t = o.AddComponent<ZuRichTextUI>();
        t.fontSize = 24;
        t.text = text;
        return t;
    }

    /// <summary>A director (not yet playing) over a timeline whose tracks <paramref name="build"/> adds under it.</summary>
    public PlayableDirector Timeline(string name, Action<Func<string, SceneObject>> build)
    {
        var o = new SceneObject(name);
        var asset = o.AddComponent<TimelineAsset>();
        build(track =>
        {
            var c = new SceneObject(track);
            c.Transform.SetParent(o.Transform, false);
            return c;
        });
        var d = o.AddComponent<PlayableDirector>();
        d.playOnAwake = false;
        d.playableAsset = asset;
        return d;
    }

    public static TextCharAnimator Animator(RichTextLabel label) => label.GetComponent<TextCharAnimator>()!;

    public void Dispose()
    {
        Loop.Dispose();
        TweenRunner.KillAll();
        HostState.Reset();
    }
}
