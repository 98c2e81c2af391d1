using System.Runtime.CompilerServices;

namespace Player.Tests;

/// <summary>
/// Test classes here run in parallel and each waits for a Player process on a pool thread, while the
/// loopback servers they start answer on the same pool. With the default minimum the pool grows by a
/// thread or two a second, so a server's dripped answer could stall for seconds behind the waiting
/// tests; a minimum that covers them keeps the servers answering at once.
/// </summary>
internal static class ThreadPoolSetup
{
    [ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
