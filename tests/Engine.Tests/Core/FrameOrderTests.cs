/*
 * Records what happens during a host frame in a journal and compares the whole list, so a step
 * that moves, repeats or goes missing fails the test. Stepper logs its lifecycle calls, and its
 * physics and GUI entries carry the body's X, which shows whether the body has moved yet. Other
 * entries come from a click listener, posted work, awaits, animation setters and render passes.
 */
using System.Numerics;
using Engine;
using Engine.Tests.UI;

namespace Engine.Tests.Core;

public class FrameOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.02f);
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Writes its per-frame, physics and GUI steps, and where its rigid body stands in them.</summary>
    private sealed class Stepper : Component
    {
        /// <summary>
        /// Both fields must be set before the first step, since the callbacks use them without a
        /// null check.
        /// </summary>
        public List<string> Journal = null!;
        public RigidBody2D Body = null!;

        protected override void OnStarted() => Journal.Add("start");
        protected override void OnFrame() => Journal.Add("update");
        protected override void OnPhysicsStep() => Journal.Add($"physics@{Body.Transform.Position.X}");
        protected override void OnGuiPass() => Journal.Add($"gui@{Body.Transform.Position.X}");
        protected override void OnDestroyed() => Journal.Add("destroyed");
    }

    [Fact]
    public void OneFrameRunsEachEngineStepInItsFixedOrder()
    {
        var root = UITree.RootCanvas();
        var button = UITree.Element("button", root, Vector2.Zero, new Vector2(200, 200));
        UITree.ImageOn(button);
        button.AddComponent<Button>().AddClickListener(() => _journal.Add("click"));

        var obj = new SceneObject("stepper");
        var body = obj.AddComponent<RigidBody2D>();
        body.Velocity = new Vector2(50f, 0f); // one physics step of 0.02 s moves it by 1
        var stepper = obj.AddComponent<Stepper>();
        stepper.Journal = _journal;
        stepper.Body = body;

        float animated = 0f;
        Animations.To(() => animated, v => { animated = v; _journal.Add("animation"); }, 1f, 10f);
        async Task Resume()
        {
            await MainThread.NextUpdate();
            _journal.Add("resumed");
        }
        // Both calls are made ahead of the step, so they wait for the same queue drain and run in
        // the order they were made.
        _host.Start(() =>
        {
            MainThread.Post(() => _journal.Add("queued"));
            Resume().Forget();
        });
        Input.SimulateClick(100, 1080 - 100);
        // Destruction is deferred: requested before the step, it still lets the object start,
        // update and run its physics and GUI calls, and comes last.
        EngineObject.Destroy(obj);

        _host.Step();

        // physics@0 followed by gui@1 means that the component's physics callback runs before the
        // body moves by 50 * 0.02 = 1, while the GUI pass sees it moved.
        Assert.Equal(new[]
        {
            "click", "queued", "resumed", "start", "update", "animation", "physics@0", "gui@1", "destroyed",
        }, _journal);
    }

    [Fact]
    public void AwaitersOfAnAnimationResumeAtTheNextFramesQueueNotInsideTheAnimationStep()
    {
        var journal = new List<string>();
        // A zero duration ends the animation in its first step, so the setter runs once, in frame
        // 1, and the await resumes in frame 2.
        var fade = Animations.To(() => 0f, _ => journal.Add($"animation@{Time.FrameCount}"), 1f, 0f);
        async Task Wait()
        {
            await fade;
            journal.Add($"resumed@{Time.FrameCount}");
        }
        _host.Start(() => Wait().Forget());
        _host.Step();
        Assert.True(fade.Completion.IsCompleted);
        Assert.Equal(new[] { "animation@1" }, journal);
        _host.Step();
        Assert.Equal(new[] { "animation@1", "resumed@2" }, journal);
    }

    [Fact]
    public void RenderPassesRunAfterTheGuiPassAndBeforeTheEndOfFrameDestruction()
    {
        var obj = new SceneObject("stepper");
        var stepper = obj.AddComponent<Stepper>();
        stepper.Journal = _journal;
        stepper.Body = obj.AddComponent<RigidBody2D>();
        _host.Step();
        // Drops the first frame's entries, "start" among them, so the list compared below covers
        // the second frame alone.
        _journal.Clear();

        // No canvas and no label: the built-in passes draw nothing, so no window is needed.
        _host.World.AddRenderPass(() => _journal.Add("labels layer"), RenderLayer.Labels);
        // Added after the labels pass yet expected before it: the layer decides the order, not the
        // order of adding.
        _host.World.AddRenderPass(() => _journal.Add("world layer"), RenderLayer.World);
        EngineObject.Destroy(obj);
        _host.StepWithRenderPasses();

        Assert.Equal(new[] { "update", "physics@0", "gui@0", "world layer", "labels layer", "destroyed" }, _journal);
    }
}
