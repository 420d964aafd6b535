/*
 * Exercises the main-thread scheduler: where code continues after awaiting the next update, a
 * delay, a thread switch or work on another thread, and how failures of forgotten tasks reach the
 * log. Most tests begin async work through the host's Start and then advance frames, because a
 * continuation posted to the main thread waits until a frame drains the queue. Frame numbers,
 * thread ids and flags written by the continuations show where they resumed.
 */
using Engine;

namespace Engine.Tests.Core;

public class MainThreadTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static async Task AwaitNextUpdate(List<string> journal)
    {
        // Written synchronously by the call itself, whereas the entry after the await carries the
        // number of the frame that resumed it.
        journal.Add("before");
        await MainThread.NextUpdate();
        journal.Add($"after@{Time.FrameCount}");
    }

    [Fact]
    public void NextUpdateNeverContinuesInsideTheCallAndResumesAtTheUpdateStep()
    {
        var journal = new List<string>();
        var task = _host.Start(() => AwaitNextUpdate(journal));
        Assert.Equal(new[] { "before" }, journal);
        Assert.False(task.IsCompleted);
        _host.Step();
        Assert.Equal(new[] { "before", "after@1" }, journal);
        Assert.True(task.IsCompletedSuccessfully);
    }

    public class Awaiter : Component
    {
        public readonly List<string> Journal = new();

        protected override void OnFrame()
        {
            Journal.Add($"frame@{Time.FrameCount}");
            // Waits in frame 1 alone, so the journal gets a single resumed entry. By this point
            // the frame's queue has already been drained, which is why the wait ends in frame 2.
            if (Time.FrameCount == 1) Wait().Forget();
        }

        private async Task Wait()
        {
            await MainThread.NextUpdate();
            Journal.Add($"resumed@{Time.FrameCount}");
        }
    }

    [Fact]
    public void AwaitingDuringTheUpdateStepResumesAtTheNextFramesUpdateBeforeComponents()
    {
        var a = new SceneObject("a").AddComponent<Awaiter>();
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "frame@1", "resumed@2", "frame@2" }, a.Journal);
    }

    [Fact]
    public void WorkFinishedOnAnotherThreadContinuesOnTheMainThread()
    {
        // The thread running the test also steps the host, so its id is the main thread's.
        int mainId = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        async Task Run()
        {
            await Task.Run(() => Thread.Yield());
            resumedOn = Environment.CurrentManagedThreadId;
            // A failure here faults the task, which the IsCompletedSuccessfully check below then
            // reports.
            Assert.True(MainThread.IsCurrent);
        }
        var task = _host.Start(Run);
        // How many frames pass before the worker finishes depends on thread timing, hence a
        // condition with a 10 s limit instead of a fixed count.
        _host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10));
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(mainId, resumedOn);
    }

    [Fact]
    public void SwitchingFromAnotherThreadLandsOnTheMainThreadAndIsImmediateOnIt()
    {
        // On the main thread the switch is complete at once, so no frame has to pass.
        Assert.True(MainThread.Switch().IsCompleted);
        bool onMain = false;
        var task = Task.Run(async () =>
        {
            await MainThread.Switch();
            onMain = MainThread.IsCurrent;
        });
        _host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10));
        Assert.True(onMain);
    }

    [Fact]
    public void ADetachedOperationThatFailsReachesTheErrorLog()
    {
        async Task Fail()
        {
            await MainThread.NextUpdate();
            throw new InvalidOperationException("detached failure");
        }
        _host.Start(() => Fail().Forget());
        // This task has failed before Forget receives it, while Fail throws a frame later; both
        // cases must end in the log.
        Task.FromException(new FormatException("already failed")).Forget();
        _host.Step();
        var errors = Log.Latest().Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Contains(errors, e => e.Contains("detached failure"));
        Assert.Contains(errors, e => e.Contains("already failed"));
    }

    [Fact]
    public void AFailureThatEndsSeveralDetachedChainsReachesTheLogOnce()
    {
        async Task Inner()
        {
            await MainThread.NextUpdate();
            throw new InvalidOperationException("one failure");
        }
        // Awaiting inner rethrows the same exception object, so two forgotten tasks fail with one
        // exception, and logging per task would give two entries.
        async Task Outer(Task inner) => await inner;
        _host.Start(() =>
        {
            var inner = Inner();
            inner.Forget();
            Outer(inner).Forget();
        });
        _host.Step();
        Assert.Single(Log.Latest(), l => l.Level == LogLevel.Error && l.Text.Contains("one failure"));
    }

    [Fact]
    public void DelayCountsGameTime()
    {
        bool done = false;
        async Task Run()
        {
            await MainThread.Delay(1f);
            done = true;
        }
        _host.Start(() => Run().Forget());
        // The checks fall at 0.9 s and 1.1 s, clear of the 1 s mark on both sides, so rounding to
        // whole frames does not decide the result.
        _host.RunFor(0.9);
        Assert.False(done);
        _host.RunFor(0.2);
        Assert.True(done);
    }
}
