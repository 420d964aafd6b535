using System.Numerics;

namespace Engine;

/// <summary>
/// A body that moves in the x-y plane by its velocity. The engine integrates it at the end of every physics
/// step, after every component's own step, so a velocity set in a step moves the body in that same step.
/// There is no gravity, mass or collision: the scenes that use it only steer it.
/// </summary>
public sealed class RigidBody2D : Component
{
    /// <summary>World units per second.</summary>
    public Vector2 Velocity;

    protected override void OnCreated() => World.Current.Physics.Add(this);

    protected override void OnDestroyed()
    {
        if (World.IsRunning) World.Current.Physics.Remove(this);
    }

    internal void Integrate(float dt)
    {
        if (Velocity == Vector2.Zero) return;
        var t = Transform;
        t.Position += new Vector3(Velocity * dt, 0f);
    }
}
