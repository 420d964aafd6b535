/*
 * Checks when components are created, started, stepped and destroyed, from the journal that
 * Recorder components write. That journal is static, so the constructor empties it before a test
 * begins, and Make adds a tagged recorder to a new or given object. The tests then step the host,
 * change activity or destroy things, and compare the journal or ask what is still alive.
 */
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.02f);

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _host.Dispose();

    private static Recorder Make(string tag, SceneObject? on = null)
    {
        // Without a given object it makes one named after the tag, which lets a test look it up by
        // that name later.
        var obj = on ?? new SceneObject(tag);
        var r = obj.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void RoutinesRunInTheFrameOrderAndStartComesOnceBeforeTheFirstSteps()
    {
        Make("a");
        Recorder.Journal.Clear(); // "created" ran inside AddComponent, before the tag was set
        // A frame as long as the physics step gives one physics call per frame.
        _host.Step(0.02f);
        _host.Step(0.02f);
        Assert.Equal(new[]
        {
            "a:started", "a:frame", "a:physics", "a:gui",
            "a:frame", "a:physics", "a:gui",
        }, Recorder.Journal);
    }

    [Fact]
    public void PhysicsStepsFollowElapsedTimeNotFrameCount()
    {
        Make("a");
        _host.Step(0.05f); // 2 steps of 0.02, 0.01 carried over
        _host.Step(0.01f); // carry reaches 0.02: one more
        // 0.005 s is less than a step, so this frame runs without physics. The totals are 2 + 1 +
        // 0 physics calls and 1 + 1 + 1 frame calls.
        _host.Step(0.005f);
        Assert.Equal(3, Recorder.Journal.Count(e => e == "a:physics"));
        Assert.Equal(3, Recorder.Journal.Count(e => e == "a:frame"));
    }

    [Fact]
    public void CreatedWaitsForTheObjectToBeActiveAndInactiveObjectsGetNoCalls()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        // The child itself stays active; its parent's state alone makes it inactive in the
        // hierarchy.
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Tag = "c";
        _host.Step();
        Assert.Empty(Recorder.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // SetActive makes the pending created call at once, without a step, and the entry carries
        // "c" because the tag is set by then.
        Assert.Equal(new[] { "c:created" }, Recorder.Journal);
        _host.Step();
        Assert.Contains("c:started", Recorder.Journal);
        Assert.Contains("c:frame", Recorder.Journal);
    }

    [Fact]
    public void AnExceptionInOneComponentIsLoggedAndTheFrameGoesOn()
    {
        var bad = Make("bad");
        bad.ThrowOnFrame = true;
        Make("good");
        _host.Step();
        // The frame entry shows that the throw did not stop the other component's update, the GUI
        // entry that later steps of the same frame still ran.
        Assert.Contains("good:frame", Recorder.Journal);
        Assert.Contains("good:gui", Recorder.Journal);
        Assert.Contains(Log.Latest(), l => l.Level == LogLevel.Error && l.Text.Contains("boom in bad"));
    }

    [Fact]
    public void DeferredDestructionWaitsForTheEndOfTheFrameAndImmediateDoesNot()
    {
        var deferred = Make("d");
        var immediate = Make("i");
        _host.Step();
        Recorder.Journal.Clear();

        EngineObject.Destroy(deferred.Owner);
        Assert.True(EngineObject.Alive(deferred.Owner));
        EngineObject.DestroyImmediate(immediate.Owner);
        Assert.False(EngineObject.Alive(immediate.Owner));
        Assert.False(EngineObject.Alive(immediate));
        // No step has run since the journal was cleared, so this entry was written inside
        // DestroyImmediate itself.
        Assert.Equal(new[] { "i:destroyed" }, Recorder.Journal);

        _host.Step();
        Assert.False(EngineObject.Alive(deferred.Owner));
        Assert.False(EngineObject.Alive(deferred));
        // The deferred object still gets its full round of frame, physics and GUI calls before it
        // is destroyed.
        Assert.Equal(new[] { "i:destroyed", "d:frame", "d:physics", "d:gui", "d:destroyed" }, Recorder.Journal);
        Assert.Null(SceneObject.Find("d"));
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObjectAndDestroyingAnObjectTakesItsChildren()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var onParent = Make("p", parent);
        var onChild = Make("c", child);

        EngineObject.DestroyImmediate(onParent);
        Assert.True(parent.IsAlive);
        Assert.Null(parent.GetComponent<Recorder>());

        EngineObject.DestroyImmediate(parent);
        Assert.False(child.IsAlive);
        Assert.False(onChild.IsAlive);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveASceneLoadAndTheRestGo()
    {
        var kept = new SceneObject("kept");
        _host.World.Scenes.KeepAcrossLoads(kept);
        var gone = new SceneObject("gone");
        // The callback fills the new scene, so "fresh" exists as soon as Load returns, and no step
        // is needed for "gone" to be destroyed.
        _host.World.Scenes.Load("next", _ => new SceneObject("fresh"));
        Assert.True(kept.IsAlive);
        Assert.False(gone.IsAlive);
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("fresh"));
    }
}
