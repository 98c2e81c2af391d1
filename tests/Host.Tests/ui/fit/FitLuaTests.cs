/*
 * Runs a Lua chunk against the fitting pieces and checks the results from both sides. The fixture
 * supplies the canvas helper and a template in the resource table supplies the dialog, so both
 * must be in place before the chunk runs. What the chunk leaves in Lua globals is read back
 * through small return chunks, while the flip is read from the helper's transform in C#.
 */
using Engine.UI;
using Host.Tests.Locale;
using LuaBridge;

namespace Host.Tests.Ui.Fit;

/// <summary>The game's Lua reaches the fitting pieces through the bindings: sizes, the notch check, the mirror switch and the dialog.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class FitLuaTests : IDisposable
{
    private readonly FitFixture _f = new(1080, 2640);
    private readonly TableResources _res = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Lua_reads_the_sizes_switches_the_mirror_and_opens_the_dialog()
    {
        RuntimeRef.SetResourceManager(_res);
        var template = SceneObject.CreateTemplate("ConfirmDialog", rectTransform: true);
        var title = SceneObject.CreateTemplate("Title", rectTransform: true);
        title.Transform.SetParent(template.Transform, false);
        var dialog = template.AddComponent<ConfirmDialog>();
        dialog.titleText = title.AddComponent<Text>();
        _res.Put(ConfirmDialog.DefaultTemplatePath, template);
        var helper = _f.Canvas();
        _f.Loop.Step(2);
        using var lua = new LuaEnv();
        lua.Global["helper"] = helper;
        // Names without local are globals, which is how the later return chunks can read them;
        // size and d end with this chunk.
        lua.DoString("""
            local size = CS.ZU.CanvasHelper.GetSafeAreaSize()
            safeHeight = size.y
            notch = helper:CheckIsNotchDevice()
            models = helper:GetNotchDeviceList().Count
            CS.ZU.Overturn.Instance:SetMirror(true, "Canvas/SafeArea")
            mirrored = CS.ZU.Overturn.Instance.IsMirror
            local d = CS.ZU.ConfirmDialog.Show("重试", "提示", 3, nil, true)
            shownTitle = d.titleText.text
            """);

        Assert.Equal(1624.0, (double)lua.DoString("return safeHeight")[0]!, 1);
        Assert.Equal(false, lua.DoString("return notch")[0]);
        Assert.Equal(58L, lua.DoString("return models")[0]);
        Assert.Equal(true, lua.DoString("return mirrored")[0]);
        Assert.Equal(-1f, helper.safeAreaTransform!.localScale.x);
        // The title comes back as neither of the two strings passed to Show.
        Assert.Equal("Warning", lua.DoString("return shownTitle")[0]);
    }
}
