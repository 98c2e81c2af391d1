/*
 * Checks how SingletonComponent finds, creates and replaces its one component, and how
 * DestroyWarder reports the destruction of its object. The nested Service is the singleton under
 * test. Its instance is shared through a static property, so Dispose releases it after every test
 * and then resets the host state before the loop goes.
 */
namespace Host.Tests.Core;

[Collection(EngineGlobalsCollection.Name)]
public sealed class SingletonComponentTests : IDisposable
{
    private readonly HeadlessLoop _loop = HeadlessLoop.Running();

    public void Dispose()
    {
        Service.Release();
        HostState.Reset();
        _loop.Dispose();
    }

    [Fact]
    public void Instance_is_one_hidden_object_until_released()
    {
        var first = Service.Instance;

        Assert.Same(first, Service.Instance);
        Assert.Equal("Service", first.SceneObject.Name);
        Assert.Equal(52, (int)first.SceneObject.HideFlags);

        Service.Release();
        // The null check follows a loop step, so the test makes no claim about the time between
        // Release and that step.
        _loop.Step();

        // The variable still holds a reference. It compares equal to null because the engine
        // object behind it was destroyed.
        Assert.True(first == null);
        var second = Service.Instance;
        Assert.NotSame(first, second);
        Assert.Equal("Service", second.SceneObject.Name);
    }

    [Fact]
    public void Instance_adopts_a_component_placed_in_the_scene()
    {
        // The component is placed before the first request for Instance, so the singleton must
        // find it instead of making its own.
        var placed = new SceneObject("Placed").AddComponent<Service>();

        Assert.Same(placed, Service.Instance);
    }

    [Fact]
    public void A_destroyed_instance_is_noticed_and_replaced()
    {
        var first = Service.Instance;
        // Destroys the object without Release, so the singleton has to notice by itself that its
        // stored component is dead.
        EngineObject.DestroyImmediate(first.SceneObject);

        Assert.True(Service.Instance != null);
        Assert.NotSame(first, Service.Instance);
    }

    /// <summary>
    /// The log line needs both a handler and the debug switch: with debug on but no handler, the
    /// expected count is 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    public void DestroyWarder_tells_its_handlers_and_logs_with_the_pool_debug_switch(bool subscribed, bool debug, int lines)
    {
        using var console = new ConsoleCapture();
        PoolManager.debug = debug;
        var go = new SceneObject("Warded");
        var warder = go.AddComponent<DestroyWarder>();
        object? sender = null;
        if (subscribed)
        {
            warder.Destroyed += (s, _) => sender = s;
        }

        EngineObject.DestroyImmediate(go);

        Assert.Equal(subscribed ? warder : null, sender);
        Assert.Equal(lines, console.With("DestroyWarder Destroy Warded").Count);
    }

    private sealed class Service : SingletonComponent<Service>
    {
    }
}
