/*
 * Pins down when code awaiting a PackageOperation resumes: completion only queues the
 * continuation, and the next host step runs it.
 */
using Engine;
using Packages;

namespace Packages.Tests;

public class PackageOperationTests
{
    [Fact]
    public void AwaitersResumeAtTheNextDrainOfTheMainThreadQueueNotInsideTheCompletingCall()
    {
        using var host = new HeadlessHost();
        var operation = new PackageOperation();
        var journal = new List<string>();
        async Task Wait()
        {
            await operation;
            journal.Add($"resumed@{Time.FrameCount}");
        }
        host.Start(() => Wait().Forget());
        host.Step();
        host.Start(() =>
        {
            operation.Succeed();
            journal.Add("completed");
        });
        Assert.True(operation.IsDone);
        Assert.Equal(new[] { "completed" }, journal);
        // This is the second Step, so the continuation records frame 2, after the completing
        // callback has already written its entry.
        host.Step();
        Assert.Equal(new[] { "completed", "resumed@2" }, journal);
    }
}
