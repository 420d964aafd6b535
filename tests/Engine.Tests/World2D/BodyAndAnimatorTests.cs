/*
 * Checks that RigidBody2D integrates its velocity at the end of each physics step, in world units,
 * and that Animator parameters are stored by name for each instance. The host runs frames of 0.02
 * seconds, so a plain Step covers one physics step and a displacement is velocity times 0.02.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.World2D;

public class BodyAndAnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>Sets its body's velocity in its own physics step, as game code does.</summary>
    private sealed class Steer : Component
    {
        public RigidBody2D Body = null!;
        public Vector2 Velocity;
        public readonly List<Vector3> SeenInStep = new();

        protected override void OnPhysicsStep()
        {
            // Recorded before the velocity is set, so the first entry shows where the body stood
            // before any movement.
            SeenInStep.Add(Body.Transform.Position);
            Body.Velocity = Velocity;
        }
    }

    [Fact]
    public void AVelocitySetInAPhysicsStepMovesTheBodyAtTheEndOfThatStep()
    {
        // The steering component comes first, so the body cannot simply be integrating before it.
        var obj = new SceneObject("body");
        var steer = obj.AddComponent<Steer>();
        steer.Body = obj.AddComponent<RigidBody2D>();
        steer.Velocity = new Vector2(3, -1);

        _host.Step();
        Assert.Equal(Vector3.Zero, steer.SeenInStep[0]);
        // One step of 0.02 s at (3, -1) gives (0.06, -0.02).
        AssertClose(new Vector3(0.06f, -0.02f, 0), obj.Transform.Position);

        // 0.05 s holds two whole steps of 0.02, which add 2 x 0.06 to x and bring it to 0.18.
        _host.Step(0.05f); // two physics steps
        AssertClose(new Vector3(0.18f, -0.06f, 0), obj.Transform.Position);

        // Steer goes on setting the velocity, but a disabled body no longer applies it.
        steer.Body.Enabled = false;
        _host.Step();
        AssertClose(new Vector3(0.18f, -0.06f, 0), obj.Transform.Position);
    }

    [Fact]
    public void ABodyUnderAMovedParentMovesInWorldUnits()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var body = child.AddComponent<RigidBody2D>();
        body.Velocity = new Vector2(0, 5);

        _host.Step();

        // 5 x 0.02 = 0.1 in world units. Had the velocity been applied to the local position, the
        // parent's scale of 2 would have made it 0.2.
        AssertClose(new Vector3(10, 0.1f, 0), child.Transform.Position);
    }

    [Fact]
    public void AnimatorParametersAreSetAndReadByNameAndClonesKeepTheirOwn()
    {
        var obj = new SceneObject("visual");
        var animator = obj.AddComponent<Animator>();
        Assert.Equal(0f, animator.GetFloatParameter("Move"));

        animator.SetFloatParameter("Move", 1f);
        animator.SetFloatParameter("Speed", 0.5f);
        animator.SetFloatParameter("Move", 0.25f);
        Assert.Equal((0.25f, 0.5f), (animator.GetFloatParameter("Move"), animator.GetFloatParameter("Speed")));
        // Names are case-sensitive, and a parameter that was never set reads as 0.
        Assert.Equal(0f, animator.GetFloatParameter("move"));

        // The clone starts with the values set so far, which is why Speed reads 0.5 in it, but
        // later changes stay on their own side.
        var copy = SceneObject.Instantiate(obj).GetComponent<Animator>()!;
        copy.SetFloatParameter("Move", 1f);
        Assert.Equal(0.25f, animator.GetFloatParameter("Move"));
        Assert.Equal((1f, 0.5f), (copy.GetFloatParameter("Move"), copy.GetFloatParameter("Speed")));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
