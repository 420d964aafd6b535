using System.Numerics;
using demo;
using Engine;

namespace Launcher.Tests.Demo;

public class DemoSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 1f / 60f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_demo_walks_its_party_over_the_endless_map_and_gathers_it_when_it_stops()
    {
        new SceneObject("from the scene before");
        var scene = DemoScene.Load();
        Assert.Same(scene, _host.World.Scenes.Active);
        Assert.Null(SceneObject.Find("from the scene before"));

        var stick = SceneObject.Find("Joystick")!.GetComponent<VirtualJoystick>()!;
        var player = SceneObject.Find("Player")!.GetComponent<Player>()!;
        var party = SceneObject.Find("FollowManager")!;
        var map1 = SceneObject.Find("Map1")!.Transform;
        var map2 = SceneObject.Find("Map2")!.Transform;

        stick.SetValues(0.2f, -1f);
        _host.RunFor(20.0);
        var leader = player.Transform.Position;
        Assert.True(leader.Y < -2.5f * DemoScene.MapDistance, $"walked to {leader}");
        Assert.True(player.isWalking);
        Assert.Equal(DemoScene.MapDistance, MathF.Abs(map1.Position.Y - map2.Position.Y), 3);
        Assert.True(MathF.Min(MathF.Abs(map1.Position.Y - leader.Y), MathF.Abs(map2.Position.Y - leader.Y)) <= DemoScene.MapDistance / 2 + 0.1f);

        var members = party.GetComponentsInChildren<Hero>().Select(h => h.Owner).ToList();
        Assert.Equal(new[] { "Hero1", "Hero2", "Hero3", "Hero4" }, members.Select(m => m.Name));
        Assert.All(members, m => Assert.Equal(1f, m.GetComponent<Animator>()!.GetFloatParameter("Move")));
        // The templates stay out of sight.
        Assert.False(scene.Roots.Single(r => r.Name == "PartyTemplates").ActiveSelf);

        stick.SetValues(0f, 0f);
        _host.RunFor(6.0);
        Assert.False(SceneObject.Find("Player")!.Transform.Find("Toward")!.Owner.ActiveSelf);
        Assert.Equal(0f, player.MAnima.GetFloatParameter("Move"));
        foreach (var m in members)
        {
            Assert.Equal(1.6f, Vector3.Distance(m.Transform.Position, player.Transform.Position), 2);
            Assert.Equal(0f, m.GetComponent<Animator>()!.GetFloatParameter("Move"));
        }
        Assert.DoesNotContain(Log.Latest(), l => l.Level == LogLevel.Error);
        Assert.Single(ImmediateLabels.ThisFrame);
    }
}
