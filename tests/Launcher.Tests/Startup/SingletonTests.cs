/*
 * Checks the life cycle of the two singleton bases: AotSingleton for plain classes and
 * AotComponentSingleton for components that share a scene object named "Singleton". Instance
 * creates on first use and creates again after Dispose. A plain instance is replaced at once, a
 * component only after the frame in which it was disposed has ended.
 */
using Engine;
using Launcher;

namespace Launcher.Tests.Startup;

public class SingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Reading Instance creates a PlainA if the test left none, so there is one to dispose
        // after every test.
        PlainA.Instance.Dispose();
        _host.Dispose();
    }

    public class PlainA : AotSingleton<PlainA>;

    public class PlainB : AotSingleton<PlainB>;

    public class PartA : AotComponentSingleton<PartA>;

    public class PartB : AotComponentSingleton<PartB>;

    [Fact]
    public void APlainSingletonIsOneInstanceUntilDisposedAndEachClassHasItsOwn()
    {
        var first = PlainA.Instance;
        Assert.Same(first, PlainA.Instance);
        Assert.NotSame((object)first, PlainB.Instance);
        first.Dispose();
        var second = PlainA.Instance;
        Assert.NotSame(first, second);
        Assert.Same(second, PlainA.Instance);
    }

    [Fact]
    public void TheBaseSetUpResumesOnlyAtTheNextUpdateStep()
    {
        var journal = new List<string>();
        async Task Run()
        {
            await PlainA.Instance.Init();
            journal.Add($"after@{Time.FrameCount}");
        }
        // Run goes on synchronously as far as the await, so the journal stays empty until the step
        // below resumes it in frame 1.
        var task = _host.Start(Run);
        Assert.Empty(journal);
        Assert.False(task.IsCompleted);
        _host.Step();
        Assert.Equal(new[] { "after@1" }, journal);
    }

    [Fact]
    public void ComponentSingletonsShareOneKeptSingletonObjectAndReturnAfterDestruction()
    {
        var a = PartA.Instance;
        var b = PartB.Instance;
        Assert.Same(a.Owner, b.Owner);
        Assert.Equal("Singleton", a.Owner.Name);
        Assert.True(_host.World.Scenes.IsKeptAcrossLoads(a.Owner));
        Assert.Same(a, PartA.Instance);
        Assert.True(a.Init().IsCompletedSuccessfully);

        a.Dispose();
        Assert.True(a.IsAlive); // destroyed at the end of the frame
        _host.Step();
        Assert.False(a.IsAlive);
        Assert.True(b.IsAlive);
        // PartB still holds the shared object, so the new PartA is added to that object and no
        // second one is made.
        var again = PartA.Instance;
        Assert.NotSame(a, again);
        Assert.Same(b.Owner, again.Owner);
        b.Dispose();
        again.Dispose();
        _host.Step();
    }

    [Fact]
    public void AComponentAlreadyOnASceneSingletonObjectIsReusedAndTheObjectIsNotKept()
    {
        var root = new SceneObject("Singleton");
        var existing = root.AddComponent<PartA>();
        // Instance finds the scene's object by its name and takes the component already on it.
        // Only an object that Instance creates itself is marked as kept across loads.
        Assert.Same(existing, PartA.Instance);
        Assert.Single(root.GetComponents<PartA>());
        Assert.False(_host.World.Scenes.IsKeptAcrossLoads(root));
        existing.Dispose();
        _host.Step();
    }
}
