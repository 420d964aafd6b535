using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.02f);

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _host.Dispose();

    private static Recorder Make(string tag, SceneObject? on = null)
    {
        var obj = on ?? new SceneObject(tag);
        var r = obj.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void Routines_run_in_the_frame_order_and_start_comes_once_before_the_first_steps()
    {
        Make("a");
        Recorder.Journal.Clear(); // "created" ran inside AddComponent, before the tag was set
        _host.Step(0.02f);
        _host.Step(0.02f);
        Assert.Equal(new[]
        {
            "a:started", "a:frame", "a:physics", "a:gui",
            "a:frame", "a:physics", "a:gui",
        }, Recorder.Journal);
    }

    [Fact]
    public void Physics_steps_follow_elapsed_time_not_frame_count()
    {
        Make("a");
        _host.Step(0.05f); // 2 steps of 0.02, 0.01 carried over
        _host.Step(0.01f); // carry reaches 0.02: one more
        _host.Step(0.005f);
        Assert.Equal(3, Recorder.Journal.Count(e => e == "a:physics"));
        Assert.Equal(3, Recorder.Journal.Count(e => e == "a:frame"));
    }

    [Fact]
    public void Created_waits_for_the_object_to_be_active_and_inactive_objects_get_no_calls()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Tag = "c";
        _host.Step();
        Assert.Empty(Recorder.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:created" }, Recorder.Journal);
        _host.Step();
        Assert.Contains("c:started", Recorder.Journal);
        Assert.Contains("c:frame", Recorder.Journal);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_goes_on()
    {
        var bad = Make("bad");
        bad.ThrowOnFrame = true;
        Make("good");
        _host.Step();
        Assert.Contains("good:frame", Recorder.Journal);
        Assert.Contains("good:gui", Recorder.Journal);
        Assert.Contains(Log.Latest(), l => l.Level == LogLevel.Error && l.Text.Contains("boom in bad"));
    }

    [Fact]
    public void Deferred_destruction_waits_for_the_end_of_the_frame_and_immediate_does_not()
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
        Assert.Equal(new[] { "i:destroyed" }, Recorder.Journal);

        _host.Step();
        Assert.False(EngineObject.Alive(deferred.Owner));
        Assert.False(EngineObject.Alive(deferred));
        Assert.Equal(new[] { "i:destroyed", "d:frame", "d:physics", "d:gui", "d:destroyed" }, Recorder.Journal);
        Assert.Null(SceneObject.Find("d"));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_destroying_an_object_takes_its_children()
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
    public void Objects_kept_across_loads_survive_a_scene_load_and_the_rest_go()
    {
        var kept = new SceneObject("kept");
        _host.World.Scenes.KeepAcrossLoads(kept);
        var gone = new SceneObject("gone");
        _host.World.Scenes.Load("next", _ => new SceneObject("fresh"));
        Assert.True(kept.IsAlive);
        Assert.False(gone.IsAlive);
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("fresh"));
    }
}
