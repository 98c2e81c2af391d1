/*
 * Checks UI controls through their generated Lua bindings in two ways: by looking a member up in
 * the binding registry, and by driving live controls from a script. The end-to-end test builds
 * controls on the host, publishes them as Lua globals, changes them in one script and reads the
 * results from both sides. A headless loop is created and stepped before each test and disposed
 * after it.
 */
using Engine;
using Engine.UI;

namespace LuaBridge.Tests;

/// <summary>The toolkit's controls from Lua through their generated bindings.</summary>
public sealed class ControlBindingTests : IDisposable
{
    private readonly HeadlessLoop _t = new();

    public ControlBindingTests() => _t.Step();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(typeof(Button), "onClick")]
    [InlineData(typeof(Toggle), "isOn")]
    [InlineData(typeof(Toggle), "SetIsOnWithoutNotify")]
    [InlineData(typeof(Slider), "value")]
    [InlineData(typeof(InputField), "text")]
    [InlineData(typeof(ScrollRect), "normalizedPosition")]
    [InlineData(typeof(CanvasGroup), "alpha")]
    [InlineData(typeof(Selectable), "interactable")]
    [InlineData(typeof(UIEvent), "AddListener")]
    public void Controls_have_generated_members(Type type, string member)
    {
        // Find returns null for a type without a generated binding, so the null check separates a
        // missing type from a missing member.
        var b = LuaBindingRegistry.Find(type);
        Assert.NotNull(b);
        Assert.Contains(b!.Members, m => m.Name == member);
    }

    [Fact]
    public void Lua_listens_to_a_button_and_drives_a_toggle_a_slider_and_a_field()
    {
        var o = new SceneObject("controls", typeof(RectTransform));
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        var toggle = new SceneObject("t", typeof(RectTransform)).AddComponent<Toggle>();
        var slider = new SceneObject("s", typeof(RectTransform)).AddComponent<Slider>();
        var field = new SceneObject("f", typeof(RectTransform)).AddComponent<InputField>();
        var env = new LuaEnv();
        env.Global.Set("button", button);
        env.Global.Set("toggle", toggle);
        env.Global.Set("slider", slider);
        env.Global.Set("field", field);
        // The script leans on the controls' own rules: with wholeNumbers set, 3.7 is stored as 4,
        // and a characterLimit of 3 cuts "hello" to "hel". Both limits must therefore be set
        // before the values.
        env.DoString("""
            clicks = 0
            button.onClick:AddListener(function() clicks = clicks + 1 end)
            toggled = nil
            toggle.onValueChanged:AddListener(function(on) toggled = on end)
            toggle.isOn = true
            slider.maxValue = 10
            slider.wholeNumbers = true
            slider.value = 3.7
            field.characterLimit = 3
            field.text = "hello"
            button.interactable = false
            """);
        // The script left the button disabled; it has to be interactable again for the submit to
        // count as a click.
        button.interactable = true;
        button.OnSubmit(null!);
        Assert.Equal(1L, env.DoString("return clicks")[0]);
        Assert.Equal(true, env.DoString("return toggled")[0]);
        Assert.True(toggle.isOn);
        Assert.Equal(4f, slider.value);
        Assert.Equal("hel", field.text);
        Assert.Equal(4.0, env.DoString("return slider.value")[0]);
        // Listeners made from Lua functions hold the environment until they are removed.
        env.DoString("button.onClick:RemoveAllListeners() toggle.onValueChanged:RemoveAllListeners()");
        Assert.Equal(0, button.onClick.listenerCount);
        env.Dispose();
    }
}
