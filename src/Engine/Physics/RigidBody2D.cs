using System.Numerics;

namespace Engine;

/// <summary>
/// A body that moves in the x-y plane by its velocity. The engine integrates it at the end of every physics
/// step, after every component's own step, so a velocity set in a step moves the body in that same step.
/// There is no gravity or mass: the scenes that use it only steer it. Static <see cref="BoxCollider2D"/>s stop
/// it: its shape is the box collider on its own object, or its position alone when it has none. A blocked
/// body slides along the wall; its velocity is left as it was set.
/// </summary>
public sealed class RigidBody2D : Component
{
    // Room for rounding: a body resting flush against a wall must not slip into it on the next step.
    private const float ContactSlop = 1e-4f;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity;

    protected override void OnCreated() => World.Current.Physics.Add(this);

    protected override void OnDestroyed()
    {
        if (World.IsRunning) World.Current.Physics.Remove(this);
    }

    internal void Integrate(float dt, Physics2D physics)
    {
        if (Velocity == Vector2.Zero) return;
        var t = Transform;
        var delta = Velocity * dt;
        if (physics.HasColliders)
        {
            var shape = Owner.GetComponent<BoxCollider2D>();
            Vector2 min, max;
            if (shape is not null && shape.IsActiveAndEnabled)
            {
                shape.GetBounds(out min, out max);
            }
            else
            {
                var p = t.Position;
                min = max = new Vector2(p.X, p.Y);
            }
            int walls = physics.GatherWalls();
            var wallMin = physics.WallMin[..walls];
            var wallMax = physics.WallMax[..walls];
            // One axis after the other, so a body pressed against a wall still moves along it.
            delta.X = Sweep(delta.X, min.X, max.X, min.Y, max.Y, wallMin, wallMax, xAxis: true);
            min.X += delta.X;
            max.X += delta.X;
            delta.Y = Sweep(delta.Y, min.Y, max.Y, min.X, max.X, wallMin, wallMax, xAxis: false);
        }
        t.Position += new Vector3(delta, 0f);
    }

    // The part of a move along one axis that no static box stands in the way of. A box counts when it
    // overlaps the body across the move (strictly: touching edges do not block) and lies ahead of it.
    private static float Sweep(float move, float min, float max, float crossMin, float crossMax,
        ReadOnlySpan<Vector2> wallMins, ReadOnlySpan<Vector2> wallMaxes, bool xAxis)
    {
        if (move == 0f) return 0f;
        for (int i = 0; i < wallMins.Length; i++)
        {
            var cMin = wallMins[i];
            var cMax = wallMaxes[i];
            float wallMin = xAxis ? cMin.X : cMin.Y, wallMax = xAxis ? cMax.X : cMax.Y;
            float otherMin = xAxis ? cMin.Y : cMin.X, otherMax = xAxis ? cMax.Y : cMax.X;
            if (crossMax <= otherMin || crossMin >= otherMax) continue;
            if (move > 0f && max <= wallMin + ContactSlop && max + move > wallMin)
                move = MathF.Max(0f, wallMin - max);
            else if (move < 0f && min >= wallMax - ContactSlop && min + move < wallMax)
                move = MathF.Min(0f, wallMax - min);
        }
        return move;
    }
}
