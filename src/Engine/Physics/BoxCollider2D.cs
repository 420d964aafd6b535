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

    /// <summary>The box's corners in the world; its object's world position is worked out once for both.</summary>
    internal void GetBounds(out Vector2 min, out Vector2 max)
    {
        var p = Transform.Position;
        var centre = new Vector2(p.X, p.Y) + Offset;
        var half = Size / 2f;
        min = centre - half;
        max = centre + half;
    }

    protected override void OnCreated() => World.Current.Physics.Add(this);

    protected override void OnDestroyed()
    {
        if (World.IsRunning) World.Current.Physics.Remove(this);
    }
}
