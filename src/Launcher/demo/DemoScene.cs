using System.Numerics;
using Engine;

#pragma warning disable IDE1006 // the game's scripts live in this namespace by name
namespace demo;
#pragma warning restore IDE1006

/// <summary>
/// The demo scene, built in code: a joystick, a character that walks over an endless map of two tiles with a
/// camera on its shoulder, and a party of four that follows it. Nothing in the launcher opens it; the game's
/// code may.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Tile pitch on the y axis; the tiles are this tall.</summary>
    public const float MapDistance = 20f;

    public const float TileWidth = 40f;

    public const float Speed = 3f;

    /// <summary>Radius of the circle the party gathers on round a standing leader.</summary>
    public const float PartyRadius = 1.6f;

    /// <summary>
    /// World units between party members on the march: a little more than a character is wide, so each
    /// one shows. The trail is counted in physics steps of walking, so the spacing in steps follows from it.
    /// </summary>
    public const float PartySpacing = 1.2f;

    /// <summary>
    /// How far from the map's middle the walls of the map collider stand: the tile's half width, less room
    /// for the party circling a leader that stands at a wall.
    /// </summary>
    public const float WallX = TileWidth / 2f - PartyRadius - 0.5f;

    /// <summary>A character's footprint, which the walls stop.</summary>
    public static readonly Vector2 Footprint = new(0.8f, 0.4f);

    private static readonly RgbaColor[] s_partyColors =
    {
        new(0.85f, 0.25f, 0.25f),
        new(0.95f, 0.75f, 0.2f),
        new(0.6f, 0.35f, 0.85f),
        new(0.95f, 0.5f, 0.2f),
    };

    /// <summary>Unloads the active scene and opens the demo.</summary>
    public static Scene Load() => World.Current.Scenes.Load(Name, _ => Build());

    private static void Build()
    {
        // First, so its value of a frame is read after the pointer moved it.
        var joystick = new SceneObject("Joystick").AddComponent<VirtualJoystick>();

        var tile = DemoSprites.Tile(new Vector2(TileWidth, MapDistance), new RgbaColor(0.36f, 0.62f, 0.3f));
        var map1 = MakeTile("Map1", tile, Vector3.Zero, RgbaColor.White);
        var map2 = MakeTile("Map2", tile, new Vector3(0f, MapDistance, 0f), new RgbaColor(0.94f, 1f, 0.94f));
        // Kept level with the character by the player, so two walls as tall as both tiles always flank it.
        var mapCollider = new SceneObject("MapCollider");
        foreach (var (name, side) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var wall = Child(name, mapCollider).AddComponent<BoxCollider2D>();
            wall.Size = new Vector2(1f, 2f * MapDistance);
            wall.Offset = new Vector2(side * (WallX + 0.5f), 0f);
        }

        // Built inactive and switched on once complete, as a loaded scene would be: the player takes its
        // references when it is created.
        var playerObject = new SceneObject("Player");
        playerObject.SetActive(false);
        playerObject.AddComponent<RigidBody2D>();
        playerObject.AddComponent<BoxCollider2D>().Size = Footprint;

        var visual = Child("Visual", playerObject);
        var sprite = visual.AddComponent<SpriteRenderer>();
        sprite.Sprite = DemoSprites.Hero(new RgbaColor(0.25f, 0.5f, 0.95f));
        sprite.HorizontalFlip = true;
        sprite.SortingOrder = 20;
        var animator = visual.AddComponent<Animator>();
        animator.SetFloatParameter("Move", 0f);

        var toward = Child("Toward", playerObject);
        var arrow = toward.AddComponent<SpriteRenderer>();
        arrow.Sprite = DemoSprites.Arrow();
        arrow.SortingOrder = 30;
        toward.SetActive(false);

        var camera = Child("Main Camera", playerObject);
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.AddComponent<WorldCamera>().ViewHeight = 10f;

        var player = playerObject.AddComponent<Player>();
        player.moveJoystick = joystick;
        player.speedMove = Speed;
        player.mapCollider = mapCollider.Transform;
        player.toward = toward.Transform;
        player.map1 = map1.Transform;
        player.map2 = map2.Transform;
        player.mapDistance = MapDistance;
        player.MAnima = animator;
        player.isFacingRight = true;
        var leader = playerObject.AddComponent<Hero>();
        leader.heroSprite = sprite;
        leader.heroAnim = animator;
        playerObject.SetActive(true);

        // Templates sit under an inactive holder: they neither run nor show, their clones do.
        var templates = new SceneObject("PartyTemplates");
        templates.SetActive(false);
        var queue = new List<SceneObject>();
        for (int i = 0; i < s_partyColors.Length; i++)
        {
            var member = Child("Hero" + (i + 1), templates);
            var memberSprite = member.AddComponent<SpriteRenderer>();
            memberSprite.Sprite = DemoSprites.Hero(s_partyColors[i]);
            memberSprite.HorizontalFlip = true;
            memberSprite.SortingOrder = 10;
            var memberAnimator = member.AddComponent<Animator>();
            memberAnimator.SetFloatParameter("Move", 0f);
            var hero = member.AddComponent<Hero>();
            hero.heroSprite = memberSprite;
            hero.heroAnim = memberAnimator;
            queue.Add(member);
        }

        var party = new SceneObject("FollowManager").AddComponent<FollowManager>();
        SetStored(party, "target", playerObject.Transform);
        SetStored(party, "targetList", queue);
        SetStored(party, "radius", PartyRadius);
        SetStored(party, "distance", (int)MathF.Round(PartySpacing / (Speed * World.Current.FixedDeltaTime)));
    }

    private static SceneObject MakeTile(string name, Sprite sprite, Vector3 position, RgbaColor tint)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = tint;
        return obj;
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    // Scene data reaches private stored fields by name, as a scene file's would.
    private static void SetStored(Component component, string field, object value)
    {
        var f = ComponentFields.Find(component.GetType(), field)
                ?? throw new InvalidOperationException($"{component.GetType().Name} stores no field \"{field}\".");
        f.SetValue(component, value);
    }
}
