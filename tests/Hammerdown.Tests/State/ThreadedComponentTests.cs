
/*
 * Checks the queue through which a ThreadedComponent takes actions from any thread and runs them
 * on the main thread, one per frame. Build makes a scene with one receiver, and each test queues
 * actions with Invoke and then steps the scene by hand, so the number of steps decides how many
 * actions have run.
 */
namespace Hammerdown.Tests.State;

[Collection("Scene")]
public class ThreadedComponentTests
{
    /// <summary>
    /// Adds nothing of its own, so what the tests see is the behaviour of the base class.
    /// </summary>
    private sealed class Receiver : ThreadedComponent { }

    private static (Hammerdown.Platform.Engine.Scene scene, Receiver r, MemoryLogSink log) Build()
    {
        // The engine is reset before anything is built, since scene, thread binding and log sinks
        // are static and would carry over from an earlier test.
        Hammerdown.Platform.Engine.Scene.ResetEngine();
        // The queue's "main thread" is this test's thread, not whichever thread an earlier test bound.
        MainThread.Bind();
        var log = new MemoryLogSink();
        Debug.ClearSinks();
        Debug.AddSink(log);
        var scene = new Hammerdown.Platform.Engine.Scene();
        var r = new GameObject("Receiver").AddComponent<Receiver>();
        scene.Load();
        scene.Step(0.016f);
        return (scene, r, log);
    }

    [Fact]
    public void OneQueuedActionRunsPerFrameInArrivalOrder()
    {
        var (scene, r, _) = Build();
        var seen = new List<string>();
        scene.Step(0.016f); // an empty queue does nothing
        // Invoke takes its action and arguments in either order; both forms share one queue, as
        // the order of the results shows.
        r.Invoke(p => seen.Add("first:" + p.Length), Array.Empty<object>());
        r.Invoke(new object[] { 41L }, p => seen.Add("second:" + p[0]));
        Assert.Empty(seen);
        scene.Step(0.016f);
        Assert.Equal(new[] { "first:0" }, seen);
        scene.Step(0.016f);
        Assert.Equal(new[] { "first:0", "second:41" }, seen);
    }

    [Fact]
    public void AnActionQueuedByAnActionRunsInALaterFrame()
    {
        var (scene, r, _) = Build();
        int frame = 0, ranAt = -1;
        // The outer action runs in frame 1 and only then queues the inner one, which therefore
        // waits for frame 2 and records that number.
        r.Invoke(_ => r.Invoke(_ => ranAt = frame, null), null);
        frame = 1; scene.Step(0.016f);
        Assert.Equal(-1, ranAt);
        frame = 2; scene.Step(0.016f);
        Assert.Equal(2, ranAt);
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheNextOneStillRuns()
    {
        var (scene, r, log) = Build();
        bool ran = false;
        r.Invoke(_ => throw new InvalidOperationException("boom"), null);
        r.Invoke(_ => ran = true, null);
        scene.Step(0.016f);
        Assert.Contains(log.Lines, l => l.Contains("boom"));
        scene.Step(0.016f);
        Assert.True(ran);
    }

    [Fact]
    public void ResultsFromManyThreadsAllRunOnTheMainThread()
    {
        var (scene, r, _) = Build();
        int count = 0;
        bool offMain = false;
        // The plain count++ needs no lock as long as the actions run on one thread. Parallel.For
        // returns after its last call, so the 200 actions are queued before the first step, and at
        // one per frame they need 200 steps.
        Parallel.For(0, 200, i => r.Invoke(_ => { count++; if (!MainThread.IsMainThread) offMain = true; }, new object[] { i }));
        for (int i = 0; i < 200; i++) scene.Step(0.016f);
        Assert.Equal(200, count);
        Assert.False(offMain);
    }
}
