using Engine;
using Engine.Events;
using Engine.UI;
using LuaBridge;
using ZU;

namespace Host.Tests.Ui;

/// <summary>
/// An 800x600 headless screen at 60 frames a second with an event system, an overlay canvas with a graphic
/// raycaster, and the Lua manager on a real environment whose recorders note every click hook call
/// ("ON_POINTER_CLICK") and every sound ("GameAudio.Play") in Lua tables; "DefaultAudioName" is "click".
/// </summary>
internal sealed class UiScene : IDisposable
{
    public UiScene()
    {
        Loop = HeadlessLoop.Running(800, 600);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas = new SceneObject("Canvas", typeof(RectTransform));
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<GraphicRaycaster>();
        Lua = GlobalLuaEnv.Instance;
        LuaManager.Instance.luaEnv = Lua;
        Lua.DoString("""
            clicks, sounds = {}, {}
            function ON_POINTER_CLICK(control, kind) clicks[#clicks + 1] = kind end
            GameAudio = { Play = function(name, channel) sounds[#sounds + 1] = name .. "/" .. channel end }
            """);
        ZutConfig.ScriptRunner = _ => Lua.DoString("return { DefaultAudioName = 'click' }");
        Loop.Step();
    }

    public HeadlessLoop Loop { get; }
    public SceneObject Canvas { get; }
    public LuaEnv Lua { get; }
    public ScriptedInput In => Loop.Input;

    /// <summary>What the Lua recorders saw: "kind" per click hook call, "name/channel" per sound.</summary>
    public List<string> Clicks => Strings("clicks");

    public List<string> Sounds => Strings("sounds");

    private List<string> Strings(string global)
    {
        using var t = Lua.Global.Get<LuaTable>(global)!;
        return t.ToList<string>().Select(v => v ?? "").ToList();
    }

    public void Step(int frames = 1) => Loop.Step(frames);

    /// <summary>A UI object with an image at screen rectangle (x, y, w, h), lower-left origin, and <typeparamref name="T"/> on it.</summary>
    public T Add<T>(string name, float x, float y, float w = 100, float h = 60, SceneObject? parent = null) where T : Component
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent((parent ?? Canvas).Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        o.AddComponent<Image>();
        return o.AddComponent<T>();
    }

    /// <summary>Click with the mouse at (x, y): press and release in one frame.</summary>
    public void ClickAt(float x, float y)
    {
        In.MoveMouse(x, y);
        In.Click(0);
        Step();
    }

    public void Dispose()
    {
        Loop.Dispose();
        HostState.Reset();
    }
}
