namespace Hammerdown.Tests.Engine;

[Collection("Scene")]
public class MainThreadTests
{
    [Fact]
    public void AWaitingLoopWakesForWorkPostedOrInputReadOnAnotherThread()
    {
        MainThread.Bind();
        MainThread.Clear();
        MainThread.Pump();
        int ran = 0;
        // The other thread posts a moment later, so the loop is already waiting.
        var poster = new Thread(() => { ProcessWait.Quiet(TimeSpan.FromMilliseconds(50), () => { }); MainThread.Post(() => ran++); });
        poster.Start();
        // Tests outside this collection (database notices) may post too and wake the loop
        // first: wait again until this post has run, each wait under the same deadline.
        for (int wakes = 0; ran == 0 && wakes < 1000; wakes++)
        {
            Assert.True(MainThread.WaitForWork(TimeSpan.FromSeconds(30)), "a post must wake the loop");
            MainThread.Pump();
        }
        Assert.Equal(1, ran);
        poster.Join();

        // Work posted before the wait (and not yet pumped) does not wait for a signal.
        MainThread.Post(() => ran++);
        MainThread.Pump();
        MainThread.Post(() => ran++);
        Assert.True(MainThread.WaitForWork(TimeSpan.FromSeconds(30)));
        MainThread.Pump();
        Assert.Equal(3, ran);

        var waker = new Thread(() => { ProcessWait.Quiet(TimeSpan.FromMilliseconds(50), () => { }); MainThread.Wake(); });
        waker.Start();
        Assert.True(MainThread.WaitForWork(TimeSpan.FromSeconds(30)), "a wake without work must end the wait too");
        waker.Join();
        MainThread.Clear();
    }
}
