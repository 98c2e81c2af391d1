/*
 * Covers two plain singleton bases that do without the engine. Singleton builds its object on
 * first request, and Release disposes it so that the next request builds another. BaseSingleton is
 * checked only for handing out one object. The nested classes count constructions and disposals in
 * static fields, and those totals hold because each class is used by a single test.
 */
namespace Host.Tests.Core;

public sealed class SingletonTests
{
    private sealed class Service : Singleton<Service>
    {
        public static int Created;
        public static int Disposed;
        /// <summary>
        /// Kept per object, it records that Release reaches Dispose with disposing set to true.
        /// </summary>
        public bool SawDisposing;

        public Service() => Created++;

        protected override void Dispose(bool disposing)
        {
            SawDisposing = disposing;
            Disposed++;
            base.Dispose(disposing);
        }
    }

    private sealed class NeverMade : Singleton<NeverMade>
    {
        public static int Disposed;

        protected override void Dispose(bool disposing)
        {
            Disposed++;
            base.Dispose(disposing);
        }
    }

    private sealed class Scheduler : BaseSingleton<Scheduler>
    {
        public static int Created;

        /// <summary>
        /// A private constructor rules out a plain new() constraint, so the base must create the
        /// object in another way.
        /// </summary>
        private Scheduler() => Created++;
    }

    [Fact]
    public void Instance_is_made_once_release_disposes_and_the_next_request_builds_anew()
    {
        var first = Service.Instance;
        Assert.Same(first, Service.Instance);
        Assert.Equal(1, Service.Created);

        first.Release();
        Assert.True(first.IsDisposed);
        Assert.True(first.SawDisposing);
        Assert.Equal(1, Service.Disposed);
        Assert.False(Service.HasInstance);

        var second = Service.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDisposed);
        Assert.Equal(2, Service.Created);
        second.Release();
    }

    [Fact]
    public void Release_without_an_instance_does_nothing()
    {
        // Built directly and not through Instance, so the singleton has no registered object.
        // Release then leaves this one undisposed and HasInstance stays false.
        var loose = new NeverMade();
        loose.Release();
        Assert.Equal(0, NeverMade.Disposed);
        Assert.False(loose.IsDisposed);
        Assert.False(NeverMade.HasInstance);
        // Keeps a finalizer from running later on an object that was deliberately left undisposed.
        GC.SuppressFinalize(loose);
    }

    [Fact]
    public void BaseSingleton_is_one_instance_from_a_private_constructor()
    {
        Assert.Same(Scheduler.Instance, Scheduler.Instance);
        Assert.Equal(1, Scheduler.Created);
    }
}
