using System.Numerics;

namespace Engine;

/// <summary>
/// An axis-aligned box in the x-y plane, centred on its object's world position plus <see cref="Offset"/>.
/// On an object without a <see cref="RigidBody2D"/> it is a static wall that stops moving bodies; on a
/// body's own object it is that body's shape. Rotation and scale are not applied: the scenes that use it
/// need walls, not shapes.
/// </summary>
public sealed class BoxCollider2D : Component
{
    /// <summary>Width and height in world units.</summary>
    public Vector2 Size = Vector2.One;

    public Vector2 Offset;

    /// <summary>A collider on an object without a body is a wall.</summary>
    internal bool IsStatic => Owner.GetComponent<RigidBody2D>() is null;

    internal Vector2 Min => Centre - Size / 2f;

    internal Vector2 Max => Centre + Size / 2f;

    private Vector2 Centre
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y) + Offset;
        }
    }

    protected override void OnCreated() => World.Current.Physics.Add(this);

    protected override void OnDestroyed()
    {
        if (World.IsRunning) World.Current.Physics.Remove(this);
    }
}
