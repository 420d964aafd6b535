using System.Numerics;
using Engine;

namespace demo;

/// <summary>
/// Keeps a party behind the leader: records the leader's trail while it walks, spawns queued members one at a
/// time at points of that trail, walks every follower towards its own trail point, and once the leader has
/// stood for <see cref="aroundTime"/> seconds gathers the followers on a circle round it. Timers count
/// physics-step time.
/// </summary>
public class FollowManager : Component
{
    /// <summary>One point of the leader's trail.</summary>
    public class Marker
    {
        public Vector3 pos;

        public Marker(Vector3 pos) => this.pos = pos;
    }

    // Newest point first; a follower k heads for point (k - 1) × distance.
    #pragma warning disable IDE1006 // stored scene files and the game's scripts use these field names
    private List<Marker> markerList = new();
    [Stored, EditorLabel("跟随目标")] private Transform target = null!;
    [Stored, EditorLabel("间隔")] private int distance = 5;
    [Stored, EditorLabel("初始化角色组")] private List<SceneObject> targetList = new();
    // [0] is the leader's object, then the followers in spawn order.
    [Stored, EditorLabel("游戏中跟随组")] private List<SceneObject> followObjects = new();
    [Stored, EditorLabel("生成大小")] private float tScale = 1f;
    [Stored, EditorLabel("停留时间")] private float aroundTime = 1f;
    [Stored, EditorLabel("环绕模式半径")] private float radius = 0f;
    [Stored, EditorLabel("启用环绕")] private bool around;
    private float currentTime;
    private float offsetTime;
    private Vector3 oldPos;
    private bool isCurrent = true;
    private bool isOffset;
    #pragma warning restore IDE1006

    // Trail points that dropped off the trail, handed out again for new ones so that walking allocates nothing.
    private readonly List<Marker> _spareMarkers = new();

    // Seconds of walking, added up over short walks, that end a circle.
    private const float OffsetDuration = 0.6f;

    /// <summary>The leader's trail, newest point first; read by tests.</summary>
    internal IReadOnlyList<Marker> Trail => markerList;

    /// <summary>Seconds the leader has stood still so far; read by tests.</summary>
    internal float IdleTime => currentTime;

    /// <summary>Queues a member template; a later physics step spawns it once the trail is long enough.</summary>
    public void AddFollow(SceneObject obj) => targetList.Add(obj);

    /// <summary>Destroys party member <paramref name="i"/> (0 is the leader), unless the party has only one entry.</summary>
    public void RemoveFollow(int i)
    {
        if (followObjects.Count < 2) return;
        EngineObject.Destroy(followObjects[i]);
        followObjects.RemoveAt(i);
    }

    protected override void OnStarted()
    {
        followObjects.Clear();
        if (EngineObject.Alive(target)) followObjects.Add(target.Owner);
        oldPos = target.Position;
    }

    protected override void OnPhysicsStep()
    {
        Manage();
        Movement();
    }

    private void Manage()
    {
        if (distance <= 0) distance = 1;
        CreateFollow();

        for (int i = 0; i < followObjects.Count;)
        {
            if (EngineObject.Alive(followObjects[i]))
            {
                i++;
                continue;
            }
            followObjects.RemoveAt(i);
            // The lost member's stretch of trail goes, so the ones ahead of it close the gap.
            if (followObjects.Count > 0) DropMarkers(0, Math.Min(distance, markerList.Count));
        }

        if (followObjects.Count == 0) EngineObject.Destroy(this);
    }

    private void CreateFollow()
    {
        if (targetList.Count == 0) return;
        int index = followObjects.Count * distance - 1;
        // An empty party has no trail point to spawn at.
        if (index < 0 || markerList.Count <= index) return;

        var follow = SceneObject.Instantiate(targetList[0], Transform);
        follow.Transform.Position = markerList[index].pos;
        follow.Transform.LocalScale *= tScale;
        followObjects.Add(follow);
        targetList.RemoveAt(0);
    }

    private void Movement()
    {
        // A leader destroyed under a running party leaves nobody to follow.
        if (!target.IsAlive) return;

        var leader = target.Owner.GetComponent<Player>()!;
        var leaderPos = target.Position;
        if (leader.isWalking) markerList.Insert(0, NewMarker(leaderPos));
        else oldPos = leaderPos;

        int cap = 10 * distance;
        if (markerList.Count > cap) DropMarkers(cap, markerList.Count - cap);

        float dt = Time.FixedDeltaTime;
        bool stands = VectorMath.VectorsEqual(oldPos, leaderPos);
        if (stands)
        {
            if (isCurrent) currentTime += dt;
            if (currentTime >= aroundTime)
            {
                around = true;
                isCurrent = false;
                isOffset = true;
                currentTime = 0f;
                Circle(dt);
            }
            else if (around)
            {
                Circle(dt);
            }
            return;
        }

        if (isOffset) offsetTime += dt;
        if (offsetTime >= OffsetDuration)
        {
            around = false;
            isCurrent = true;
            isOffset = false;
            offsetTime = 0f;
        }

        var leaderFlip = LeaderFlip();
        float t = Math.Clamp(dt * 4f, 0f, 1f);
        for (int k = 1; k < followObjects.Count; k++)
        {
            var hero = followObjects[k].GetComponent<Hero>()!;
            var point = TrailPoint((k - 1) * distance);
            if (point is { } p)
            {
                var follower = followObjects[k].Transform;
                follower.Position = Lerp(follower.Position, p, t);
            }
            hero.heroSprite.HorizontalFlip = leaderFlip;
            if (leader.isWalking) hero.heroAnim.SetFloatParameter("Move", 1f);
        }
    }

    private void Circle(float dt)
    {
        int n = followObjects.Count;
        var leaderFlip = LeaderFlip();
        float t = Math.Clamp(dt * 2.5f, 0f, 1f);
        for (int i = 0; i < n - 1; i++)
        {
            var hero = followObjects[i + 1].GetComponent<Hero>()!;
            var follower = followObjects[i + 1].Transform;
            // Angle 0 is straight above the leader; the party spreads clockwise in spawn order.
            float angle = i * (2f * MathF.PI) / (n - 1);
            follower.Position = Lerp(follower.Position, CirclePoint(angle), t);
            if (Vector3.Distance(follower.Position, CirclePoint(angle)) < 0.1f)
                hero.heroAnim.SetFloatParameter("Move", 0f);
            hero.heroSprite.HorizontalFlip = leaderFlip;
        }
    }

    private Vector3 CirclePoint(float angle) =>
        target.Position + new Vector3(MathF.Sin(angle) * radius, MathF.Cos(angle) * radius, 0f);

    private bool LeaderFlip() => target.Owner.GetComponent<Hero>()!.heroSprite.HorizontalFlip;

    // A trail cut short (the spacing changed under a running party) sends the follower to its oldest point.
    private Vector3? TrailPoint(int index) =>
        markerList.Count == 0 ? null : markerList[Math.Min(index, markerList.Count - 1)].pos;

    private Marker NewMarker(Vector3 pos)
    {
        if (_spareMarkers.Count == 0) return new Marker(pos);
        var marker = _spareMarkers[^1];
        _spareMarkers.RemoveAt(_spareMarkers.Count - 1);
        marker.pos = pos;
        return marker;
    }

    private void DropMarkers(int index, int count)
    {
        for (int i = index; i < index + count; i++) _spareMarkers.Add(markerList[i]);
        markerList.RemoveRange(index, count);
    }

    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}
