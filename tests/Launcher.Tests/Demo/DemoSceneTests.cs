/*
 * Plays the complete demo scene on a headless host, with the joystick set by code instead of
 * touch. Each test loads the scene, finds its objects by name, holds a stick direction for some
 * simulated seconds and then inspects positions, animator parameters and the labels drawn in the
 * last frame. The object names and the DemoScene constants are therefore part of what the tests
 * rely on. The world is shared by the process, and disposing the host ends a test's use of it.
 */
using System.Numerics;
using demo;
using Engine;

namespace Launcher.Tests.Demo;

public class DemoSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 1f / 60f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheDemoWalksItsPartyOverTheEndlessMapAndGathersItWhenItStops()
    {
        // Lands in the scene that is active before the load, to show that loading replaces that
        // scene.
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
        // The tiles leapfrog but stay one MapDistance apart. A leader between them is then at most
        // half of that from the nearer one, with 0.1 of slack.
        Assert.Equal(DemoScene.MapDistance, MathF.Abs(map1.Position.Y - map2.Position.Y), 3);
        Assert.True(MathF.Min(MathF.Abs(map1.Position.Y - leader.Y), MathF.Abs(map2.Position.Y - leader.Y)) <= DemoScene.MapDistance / 2 + 0.1f);

        var members = party.GetComponentsInChildren<Hero>().Select(h => h.Owner).ToList();
        Assert.Equal(new[] { "Hero1", "Hero2", "Hero3", "Hero4" }, members.Select(m => m.Name));
        Assert.All(members, m => Assert.Equal(1f, m.GetComponent<Animator>()!.GetFloatParameter("Move")));
        // The templates stay out of sight.
        Assert.False(scene.Roots.Single(r => r.Name == "PartyTemplates").ActiveSelf);

        stick.SetValues(0f, 0f);
        // Long enough for the standing time to pass and for the members to settle on their circle,
        // 1.6 units from the leader.
        _host.RunFor(6.0);
        Assert.False(SceneObject.Find("Player")!.Transform.Find("Toward")!.Owner.ActiveSelf);
        Assert.Equal(0f, player.MAnima.GetFloatParameter("Move"));
        foreach (var m in members)
        {
            Assert.Equal(1.6f, Vector3.Distance(m.Transform.Position, player.Transform.Position), 2);
            Assert.Equal(0f, m.GetComponent<Animator>()!.GetFloatParameter("Move"));
        }
        Assert.DoesNotContain(Log.Latest(), l => l.Level == LogLevel.Error);
        // One label in the last frame, however many frames ran: labels do not pile up.
        Assert.Single(ImmediateLabels.ThisFrame);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.5f, -1f)]
    public void TheMapColliderKeepsTheCharacterAndItsPartyOnTheMap(float h, float v)
    {
        DemoScene.Load();
        var stick = SceneObject.Find("Joystick")!.GetComponent<VirtualJoystick>()!;
        var player = SceneObject.Find("Player")!.Transform;
        stick.SetValues(h, v);
        // Long enough at 3 units a second to have crossed the 40-unit tiles several times over.
        for (int second = 0; second < 30; second++)
        {
            _host.RunFor(1.0);
            Assert.InRange(player.Position.X, -DemoScene.WallX, DemoScene.WallX);
        }
        // The position is the character's centre, so it comes to rest half a footprint short of
        // the wall, on the side the stick points to.
        Assert.Equal(MathF.Sign(h) * (DemoScene.WallX - DemoScene.Footprint.X / 2f), player.Position.X, 2);
        // With a vertical part in the stick, the character must slide along the wall instead of
        // sticking to it.
        if (v != 0f) Assert.True(MathF.Abs(player.Position.Y) > 30f, $"the character stuck at the wall: {player.Position}");

        stick.SetValues(0f, 0f);
        _host.RunFor(4.0);
        // The members stand in a circle around the leader and can be nearer the edge than it is,
        // so they are held to the tile's edge less half a unit, not to the leader's wall.
        foreach (var hero in SceneObject.Find("FollowManager")!.GetComponentsInChildren<Hero>())
            Assert.InRange(hero.Transform.Position.X, -DemoScene.TileWidth / 2f + 0.5f, DemoScene.TileWidth / 2f - 0.5f);
    }

    [Fact]
    public void OnTheMarchEveryMemberOfThePartyStandsClearOfTheOneAhead()
    {
        DemoScene.Load();
        var stick = SceneObject.Find("Joystick")!.GetComponent<VirtualJoystick>()!;
        stick.SetValues(0f, 1f);
        _host.RunFor(10.0);
        // The leader comes first and the members follow in marching order. The walk goes up, so a
        // positive difference means the later one is behind.
        var line = new[] { SceneObject.Find("Player")!.Transform.Position }
            .Concat(SceneObject.Find("FollowManager")!.GetComponentsInChildren<Hero>().Select(h => h.Transform.Position))
            .Select(p => p.Y).ToList();
        Assert.Equal(5, line.Count);
        // The characters are under a unit wide: a member a unit behind the one ahead shows whole.
        for (int k = 2; k < line.Count; k++) Assert.InRange(line[k - 1] - line[k], 1f, 1.5f);
        // The first member may walk closer to the leader than the members do to one another.
        Assert.InRange(line[0] - line[1], 0.5f, 1.5f);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(800, 600)]
    [InlineData(3840, 2160)]
    public void TheFrameTimeOverlayStaysAboveTheLogViewer(int width, int height)
    {
        // The size is reported before the viewer and the scene exist, so both are laid out for it.
        Screen.Report(width, height);
        var viewer = new SceneObject("Reporter").AddComponent<LogViewer>();
        // Loading the demo replaces the active scene, and the viewer has to outlive that to be
        // compared with the overlay.
        _host.World.Scenes.KeepAcrossLoads(viewer.Owner);
        DemoScene.Load();
        _host.Step();
        var overlay = Assert.Single(ImmediateLabels.ThisFrame);
        // The text is drawn from the rectangle's top at its font size, which is taller than the rectangle.
        Assert.True(overlay.Rect.Y + MathF.Max(overlay.Rect.Height, overlay.FontSize) <= viewer.Top,
            $"overlay down to {MathF.Max(overlay.Rect.Height, overlay.FontSize)}, log from {viewer.Top}");
    }
}
