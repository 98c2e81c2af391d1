using Engine;
using Engine.UI;
using Host.Tests.Support;
using LuaBridge;
using ZU;

namespace Host.Tests.Ui;

/// <summary>The one-call tweens from Lua: typing with a completion callback, fades of a canvas group, a sprite and a sound.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class TweenShortcutsLuaTests : IDisposable
{
    private readonly TextTimelineScene _s = new(0.25);

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Lua_types_a_label_fades_a_group_a_sprite_and_a_source_and_hears_the_end()
    {
        var label = _s.Label("line", "");
        var group = label.SceneObject.AddComponent<CanvasGroup>();
        var sprite = new SceneObject("s").AddComponent<SpriteRenderer>();
        var source = new SceneObject("a").AddComponent<AudioSource>();
        using var lua = new LuaEnv();
        lua.Global["label"] = label;
        lua.Global["group"] = group;
        lua.Global["sprite"] = sprite;
        lua.Global["source"] = source;
        lua.DoString("""
            done = 0
            local T = CS.ZU.TweenShortcuts
            T.DoTextExt(label, "<b>ab</b>cd", 1, function() done = done + 1 end)
            T.DOFadeExt(group, 0, 1)
            T.DOSpriteFadeExt(sprite, 0.5, 1)
            T.DOAudioFadeExt(source, 0, 0.5)
            """);
        _s.Step(2);
        Assert.Equal("<b>ab</b>", label.text);
        Assert.Equal(0.5f, group.alpha);
        Assert.Equal(0.75f, sprite.color.a);
        Assert.Equal(0f, source.volume);
        _s.Step(2);
        Assert.Equal("<b>ab</b>cd", label.text);
        Assert.Equal(1L, lua.DoString("return done")[0]);
        // The completion callback was the only delegate into Lua: the finished tween has let it go, though
        // Lua still holds the tween, so the environment closes.
    }
}
