/*
 * Checks that three host classes can be reached from Lua through registered bindings. One test
 * looks each type up in the binding registry, while the other drives them from a real Lua chunk
 * and compares the returned values on the host side. Both need the running headless loop and the
 * Lua environment, and Dispose closes the environment before it resets the host state and the
 * loop.
 */
using LuaBridge;

namespace Host.Tests.Lua;

/// <summary>The capture, reporting and image classes the game's Lua calls take the generated path, and work from real Lua.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class GeneratedHostBindingsTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running(320, 180);
    private readonly LuaEnv _lua = new();

    public void Dispose()
    {
        _lua.Dispose();
        HostState.Reset();
        _loop.Dispose();
    }

    [Theory]
    [InlineData(typeof(SentryMgr))]
    [InlineData(typeof(ScreenShot))]
    [InlineData(typeof(ZuImage))]
    public void The_class_has_a_generated_binding(Type type) => Assert.NotNull(LuaBindingRegistry.Find(type));

    [Fact]
    public void Lua_switches_the_error_shots_captures_a_camera_and_sets_a_plain_image()
    {
        using var console = new ConsoleCapture();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var image = new SceneObject("Plain", typeof(RectTransform)).AddComponent<ZuImage>();
        _lua.Global.Set("camera", camera);
        _lua.Global.Set("image", image);
        // The second rectangle is 0 wide, so that capture answers nil and logs the one message
        // asserted below. Lua integers arrive boxed as long and floats as double, hence 64L and
        // 0.0 in the expected array.
        var r = _lua.DoString("""
            CS.ZU.SentryMgr.ShotEnable = true
            local shot = CS.ZU.ScreenShot.CaptureCamera(camera, CS.Engine.Rect(0, 0, 64, 32))
            local none = CS.ZU.ScreenShot.CaptureCamera(camera, CS.Engine.Rect(0, 0, 0, 32))
            image.color = CS.Engine.Color(1, 0, 0, 1)
            return CS.ZU.SentryMgr.ShotEnable, shot.width, shot.height, none == nil, image.color.g
            """);
        Assert.Equal(new object?[] { true, 64L, 32L, true, 0.0 }, r);
        Assert.Single(console.With("[ScreenShot] CaptureCamera needs a camera and a rectangle with area"));
    }
}
