/*
 * Runs a Lua script against Locale and a live TextLocale, then reads the script's globals back to
 * check what Lua saw. The label is built in C# and handed over as a global, so both sides work on
 * the same object.
 */
using Engine.UI;
using LuaBridge;

namespace Host.Tests.Locale;

/// <summary>The game's Lua drives the locale and a label through the bindings.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class LocaleLuaTests : IDisposable
{
    private readonly LocaleFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Lua_switches_the_language_formats_with_params_and_hears_the_switch()
    {
        _f.Language("en", """{"k":"v"}""", """{"开始":"Start","得分{0}":"Score {0}","苹果":"apple"}""");
        var o = new SceneObject("Label", typeof(RectTransform));
        o.AddComponent<Text>().text = "开始";
        var label = o.AddComponent<TextLocale>();
        using var lua = new LuaEnv();
        lua.Global["label"] = label;
        // InitLanguageConfig comes first because FindLanguageIndex does not load the configuration
        // itself. Clearing manualAction at the end drops the label's hold on the Lua function
        // before the environment is disposed.
        lua.DoString("""
            local Locale = CS.ZU.Locale.Instance
            Locale:InitLanguageConfig()
            heard = 0
            label.manualAction = function() heard = heard + 1 end
            Locale:SetLanguage(Locale:FindLanguageIndex("en"))
            plain = label._mText.text
            label:SetText("得分{0}", { CS.ZU.LocaleTextParam("苹果", true) })
            formatted = label._mText.text
            marked = Locale:GetText("\x18苹果")
            label.manualAction = nil
            """);

        Assert.Equal("Start", lua.DoString("return plain")[0]);
        Assert.Equal("Score apple", lua.DoString("return formatted")[0]);
        Assert.Equal("苹果", lua.DoString("return marked")[0]);
        // One switch gives one call; SetText does not run the action. Lua integers arrive as long.
        Assert.Equal(1L, lua.DoString("return heard")[0]);
    }
}
