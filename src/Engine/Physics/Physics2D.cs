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

    public void Step()
    {
        float dt = World.Current.FixedDeltaTime;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.IsActiveAndEnabled) body.Integrate(dt, _colliders);
        }
    }
}
