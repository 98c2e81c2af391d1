/*
 * Drives the portrait, bar, radar and mirror widgets from a Lua chunk and checks the results from
 * C#. The widgets are created first, then published as Lua globals, so the script's assignments
 * and method calls act on the same objects the assertions read. No frame is stepped after the
 * script: the portrait and radar meshes come from the script's own UpdateShow and SetRadar calls.
 */
using Engine;
using Engine.UI;
using Host.Tests.Support;
using LuaBridge;
using ZU;

namespace Host.Tests.Ui;

/// <summary>The widgets as the game's Lua drives them, through the real bridge.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class WidgetLuaTests : IDisposable
{
    private readonly WidgetScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Lua_sets_a_portrait_a_bar_a_radar_and_a_mirror()
    {
        var head = _s.Add<Head>(new Vector2(100, 100));
        var radar = _s.Add<Radar>(new Vector2(100, 100));
        var mirror = _s.Add<Image>(new Vector2(100, 100)).SceneObject.AddComponent<Mirror>();
        var bar = new SceneObject("Bar").AddComponent<ProgressBar>();
        using var lua = new LuaEnv();
        lua.Global["head"] = head;
        lua.Global["radar"] = radar;
        lua.Global["bar"] = bar;
        lua.Global["mirror"] = mirror;
        lua.DoString("""
            head.texture = CS.Engine.Texture2D(64, 64)
            head.headType = CS.ZU.HeadType.Circle
            head.factor = 2
            head.textureOriginSize = CS.Engine.Vector2(64, 64)
            head.centerPosition = CS.Engine.Vector2(32, 16)
            head:UpdateShow(0)
            radar.count = 6
            radar.elements = { 1, 2, 3, 4, 5 }
            radar:SetRadar()
            bar.fillMethod = CS.Engine.UI.Image.FillMethod.Radial360
            bar.fillAmount = 0.5
            mirror.mirrorType = CS.ZU.MirrorType.Quarter
            shape = head:GetHeadTypeString()
            """);
        Assert.Equal(31, head.mesh.Vertices.Count);
        // Vertex 0 samples the chosen centre (32, 16) of the 64 x 64 texture: 32 / 64 = 0.5
        // across, and 1 - 16 / 64 = 0.75 up, as the y of centerPosition counts from the top.
        Assert.Equal(0.5f, head.mesh.Vertices[0].uv0.x, 5);
        Assert.Equal(0.75f, head.mesh.Vertices[0].uv0.y, 5);
        Assert.Equal(6, radar.mesh!.vertexCount);
        // The fifth Lua element, 5, sets the distance of vertex 5 from the origin.
        Assert.Equal(5f, radar.mesh.vertices[5].magnitude, 4);
        Assert.Equal(Image.FillMethod.Radial360, bar.fillMethod);
        Assert.Equal(0.5f, bar.fillAmount);
        Assert.Equal(MirrorType.Quarter, mirror.mirrorType);
        // The chunk left shape as a Lua global, so a second chunk in the same environment can
        // return it.
        Assert.Equal("Circle", lua.DoString("return shape")[0]);
    }
}
