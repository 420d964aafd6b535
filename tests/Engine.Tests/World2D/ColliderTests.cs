using System.Numerics;
using Engine;

namespace Engine.Tests.World2D;

public class ColliderTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.02f);

    public ColliderTests()
    {
        // A wall two units wide and ten high whose left face stands at x = 4.
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 10f);
    }

    public void Dispose() => _host.Dispose();

    private static RigidBody2D Body(Vector2 at, Vector2? shape)
    {
        var obj = new SceneObject("body");
        obj.Transform.Position = new Vector3(at, 0f);
        var body = obj.AddComponent<RigidBody2D>();
        if (shape is { } size) obj.AddComponent<BoxCollider2D>().Size = size;
        return body;
    }

    private static Vector2 At(RigidBody2D body) => new(body.Transform.Position.X, body.Transform.Position.Y);

    // Start, shape (null: a point), velocity; where the body is after two seconds.
    public static TheoryData<Vector2, Vector2?, Vector2, Vector2> Moves => new()
    {
        { new(0f, 0f), new(1f, 1f), new(3f, 0f), new(3.5f, 0f) },      // stops flush with the wall's face
        { new(0f, 0f), null, new(3f, 0f), new(4f, 0f) },                 // a point stops at the face itself
        { new(0f, 0f), new(1f, 1f), new(3f, 1f), new(3.5f, 2f) },        // slides along the wall
        { new(0f, 0f), new(1f, 1f), new(-3f, 0f), new(-6f, 0f) },        // walks away freely
        { new(0f, 6f), new(1f, 1f), new(3f, 0f), new(6f, 6f) },          // passes above the wall
        { new(0f, 5.5f), new(1f, 1f), new(3f, 0f), new(6f, 5.5f) },      // edges that only touch do not block
        { new(10f, 0f), new(1f, 1f), new(-3f, 0f), new(6.5f, 0f) },      // stopped on the wall's far side
        { new(5f, 8f), new(1f, 1f), new(0f, -3f), new(5f, 5.5f) },       // stopped from above
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void StaticBoxesStopABodyAtTheirFaceAndLetItSlideAlong(Vector2 start, Vector2? shape, Vector2 velocity, Vector2 end)
    {
        var body = Body(start, shape);
        body.Velocity = velocity;
        _host.RunFor(2.0);
        var at = At(body);
        Assert.Equal(end.X, at.X, 3);
        Assert.Equal(end.Y, at.Y, 3);
    }

    [Fact]
    public void AWallMovedByItsObjectStopsWhereItIsNowAndADisabledOneStopsNothing()
    {
        var body = Body(Vector2.Zero, new Vector2(1f, 1f));
        body.Velocity = new Vector2(3f, 0f);
        var wall = SceneObject.Find("wall")!;
        wall.Transform.Position = new Vector3(3f, 0f, 0f);
        _host.RunFor(1.0);
        Assert.Equal(1.5f, At(body).X, 3);

        wall.GetComponent<BoxCollider2D>()!.Enabled = false;
        _host.RunFor(1.0);
        Assert.Equal(4.5f, At(body).X, 2);
    }

    [Fact]
    public void ABodysOwnBoxIsNoWallForOtherBodies()
    {
        var blocker = Body(new Vector2(2f, 0f), new Vector2(1f, 1f));
        var mover = Body(Vector2.Zero, new Vector2(1f, 1f));
        mover.Velocity = new Vector2(2f, 0f);
        _host.RunFor(1.0);
        Assert.Equal(2f, At(mover).X, 2);
        Assert.Equal(2f, At(blocker).X, 3);
    }
}
