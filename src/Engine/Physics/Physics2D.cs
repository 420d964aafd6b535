using System.Numerics;

namespace Engine;

/// <summary>
/// The bodies of one world, integrated in creation order at the end of each physics step, and the static
/// box colliders that stop them.
/// </summary>
internal sealed class Physics2D
{
    private readonly List<RigidBody2D> _bodies = new();
    private readonly List<BoxCollider2D> _colliders = new();

    public void Add(RigidBody2D body) => _bodies.Add(body);

    public void Remove(RigidBody2D body) => _bodies.Remove(body);

    public void Add(BoxCollider2D collider) => _colliders.Add(collider);

    public void Remove(BoxCollider2D collider) => _colliders.Remove(collider);

    // The boxes of the walls in the way of the body being moved, gathered once per moving body so that both of
    // its axes sweep against them without asking each collider for its world position and its body again.
    // They are not kept across bodies: a wall under a body's object moves with that body.
    private Vector2[] _wallMin = new Vector2[8];
    private Vector2[] _wallMax = new Vector2[8];

    public void Step()
    {
        float dt = World.Current.FixedDeltaTime;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.IsActiveAndEnabled) body.Integrate(dt, this);
        }
    }

    internal bool HasColliders => _colliders.Count > 0;

    internal ReadOnlySpan<Vector2> WallMin => _wallMin;

    internal ReadOnlySpan<Vector2> WallMax => _wallMax;

    /// <summary>Puts the boxes of the active static colliders into <see cref="WallMin"/> and <see cref="WallMax"/>; returns how many.</summary>
    internal int GatherWalls()
    {
        int count = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsActiveAndEnabled || !c.IsStatic) continue;
            if (count == _wallMin.Length)
            {
                Array.Resize(ref _wallMin, count * 2);
                Array.Resize(ref _wallMax, count * 2);
            }
            c.GetBounds(out _wallMin[count], out _wallMax[count]);
            count++;
        }
        return count;
    }
}
