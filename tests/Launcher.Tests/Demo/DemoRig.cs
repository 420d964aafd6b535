using System.Numerics;
using System.Reflection;
using demo;
using Engine;

namespace Launcher.Tests.Demo;

/// <summary>
/// A bare demo scene for tests: a joystick, the player with its rigid body, visual, arrow, collider and two
/// tiles, and on request a party manager with member templates. Built inactive and switched on whole, as a
/// loaded scene is. A walk's first physics step still stands where the leader stood: the body moves at the
/// end of the step.
/// </summary>
internal sealed class DemoRig
{
    public VirtualJoystick Stick = null!;
    public SceneObject Leader = null!;
    public Player Player = null!;
    public RigidBody2D Body = null!;
    public SpriteRenderer LeaderSprite = null!;
    public Animator LeaderAnim = null!;
    public Transform Toward = null!, MapCollider = null!, Map1 = null!, Map2 = null!;
    public FollowManager Party = null!;
    public SceneObject Templates = null!;

    public static DemoRig Build(float speed = 3f, float mapDistance = 10f, bool withBody = true)
    {
        var rig = new DemoRig();
        rig.Stick = new SceneObject("Joystick").AddComponent<VirtualJoystick>();
        rig.Map1 = new SceneObject("Map1").Transform;
        rig.Map2 = new SceneObject("Map2").Transform;
        rig.Map2.Position = new Vector3(0, mapDistance, 0);
        rig.MapCollider = new SceneObject("MapCollider").Transform;

        var leader = new SceneObject("Player");
        leader.SetActive(false);
        if (withBody) rig.Body = leader.AddComponent<RigidBody2D>();
        var visual = Child("Visual", leader);
        rig.LeaderSprite = visual.AddComponent<SpriteRenderer>();
        rig.LeaderSprite.HorizontalFlip = true;
        rig.LeaderAnim = visual.AddComponent<Animator>();
        rig.Toward = Child("Toward", leader).Transform;

        var p = leader.AddComponent<Player>();
        p.moveJoystick = rig.Stick;
        p.speedMove = speed;
        p.mapCollider = rig.MapCollider;
        p.toward = rig.Toward;
        p.map1 = rig.Map1;
        p.map2 = rig.Map2;
        p.mapDistance = mapDistance;
        p.MAnima = rig.LeaderAnim;
        var hero = leader.AddComponent<Hero>();
        hero.heroSprite = rig.LeaderSprite;
        hero.heroAnim = rig.LeaderAnim;
        leader.SetActive(true);

        rig.Leader = leader;
        rig.Player = p;
        return rig;
    }

    /// <summary>Adds the party manager with <paramref name="members"/> queued templates.</summary>
    public FollowManager AddParty(int members, int distance = 5, float radius = 1f, float aroundTime = 1f, float tScale = 1f)
    {
        Templates = new SceneObject("Templates");
        Templates.SetActive(false);
        var queue = new List<SceneObject>();
        for (int i = 0; i < members; i++) queue.Add(Template("Hero" + (i + 1)));

        Party = new SceneObject("FollowManager").AddComponent<FollowManager>();
        Set(Party, "target", Leader.Transform);
        Set(Party, "targetList", queue);
        Set(Party, "distance", distance);
        Set(Party, "radius", radius);
        Set(Party, "aroundTime", aroundTime);
        Set(Party, "tScale", tScale);
        return Party;
    }

    public SceneObject Template(string name)
    {
        var member = Child(name, Templates);
        var sprite = member.AddComponent<SpriteRenderer>();
        var anim = member.AddComponent<Animator>();
        var hero = member.AddComponent<Hero>();
        hero.heroSprite = sprite;
        hero.heroAnim = anim;
        return member;
    }

    public List<SceneObject> FollowObjects => Get<List<SceneObject>>(Party, "followObjects");

    public IReadOnlyList<FollowManager.Marker> Trail => Party.Trail;

    public bool Around => Get<bool>(Party, "around");

    public SceneObject Follower(int k) => FollowObjects[k];

    public static float Move(SceneObject member) => member.GetComponent<Hero>()!.heroAnim.GetFloatParameter("Move");

    public static T Get<T>(object owner, string field) => (T)FieldOf(owner, field).GetValue(owner)!;

    public static void Set(object owner, string field, object? value) => FieldOf(owner, field).SetValue(owner, value);

    // A component's stored fields, as a scene file or template sets them; its other state stays its own.
    private static FieldInfo FieldOf(object owner, string field) =>
        ComponentFields.Find(owner.GetType(), field)
        ?? throw new ArgumentException($"{owner.GetType().Name} has no stored field {field}.");

    private static SceneObject Child(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }
}
