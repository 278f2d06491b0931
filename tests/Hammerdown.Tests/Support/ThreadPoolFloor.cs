using System.Runtime.CompilerServices;

namespace Hammerdown.Tests.Support;

/// <summary>
/// Test classes run side by side and many of them block a pool thread while they wait for a
/// frame, a process or a database. With the pool's default floor new threads come slowly, and
/// a Redis reply queued behind them can miss its 5-second time-out although the server answered.
/// </summary>
internal static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
