/*
 * Pins down how the party manager trails a leader, using the bare scene of DemoRig and a host that
 * is stepped frame by frame. The leader leaves one trail point per physics step, newest first.
 * Queued templates join as the trail grows, and follower k heads for point (k - 1) * distance.
 * After enough standing time the followers close in on a circle around the leader, and enough
 * walking sends them back to the trail. The tests recompute the expected positions from recorded
 * leader positions, so step counts and the order of work within a step matter throughout.
 */
using System.Numerics;
using demo;
using Engine;

namespace Launcher.Tests.Demo;

public class FollowManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Does not clamp t. The factors used below are a rate times the step length: 0.08 for a trail
    /// step of 0.02 s and 1 for one of 0.25 s, both 4 per second, and 0.625 for a circle step of
    /// 0.25 s, which is 2.5 per second.
    /// </summary>
    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Physics steps of 0.25 s (exact in binary), one per frame, so timers land on whole steps.</summary>
    private void QuarterSecondSteps()
    {
        // Both values have to match: a longer frame would run several physics steps, a shorter one
        // would leave frames without any.
        Time.FixedDeltaTime = 0.25f;
        _host.FrameDelta = 0.25f;
    }

    /// <summary>
    /// Steps the host n times. When a list is given, the rig must be given too, and the leader's
    /// position is stored before each step, so entry i belongs to step i + 1.
    /// </summary>
    private void Steps(int n, List<Vector3>? leaderBefore = null, DemoRig? rig = null)
    {
        for (int i = 0; i < n; i++)
        {
            leaderBefore?.Add(rig!.Leader.Transform.Position);
            _host.Step();
        }
    }

    [Fact]
    public void MembersJoinOnePerStepAsTheTrailReachesTheirSpacing()
    {
        var rig = DemoRig.Build();
        rig.AddParty(members: 3, distance: 5);
        rig.Stick.SetValues(1f, 0f);

        _host.Step();
        Assert.Equal(new[] { rig.Leader }, rig.FollowObjects);
        var joinedAt = new List<int>();
        for (int step = 2; step <= 20; step++)
        {
            // The count is compared step by step to show that at most one member joins in a step,
            // even with others waiting.
            int before = rig.FollowObjects.Count;
            _host.Step();
            Assert.InRange(rig.FollowObjects.Count - before, 0, 1);
            if (rig.FollowObjects.Count > before) joinedAt.Add(step);
            Assert.Equal(step, rig.Trail.Count);
        }

        // Trail of 5 points: the first joins; of 10: the second; of 15: the third.
        Assert.Equal(new[] { 6, 11, 16 }, joinedAt);
        Assert.All(rig.FollowObjects.Skip(1), f => Assert.Same(rig.Party.Transform, f.Transform.Parent));
    }

    [Fact]
    public void AMemberSpawnsAtItsTrailPointAndHeadsForItsOwn()
    {
        var rig = DemoRig.Build(speed: 3f);
        // The party starts without templates, so 30 trail points are waiting when the two members
        // are queued. They still come in one per step, in steps 31 and 32.
        var party = rig.AddParty(members: 0, distance: 5, tScale: 2f);
        var left = rig.Template("Left");
        left.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
        left.GetComponent<SpriteRenderer>()!.HorizontalFlip = true;
        rig.Stick.SetValues(-0.6f, 0.8f);

        var h = new List<Vector3>(); // h[i]: the leader's position in step i + 1
        Steps(30, h, rig);
        party.AddFollow(left);
        party.AddFollow(rig.Template("Second"));
        Steps(1, h, rig);

        // Step 31 spawned the first at trail point 4 (the leader's place of step 26) and moved it towards point 0.
        var first = rig.Follower(1);
        AssertClose(Lerp(h[25], h[30], 0.08f), first.Transform.Position);
        // The template's scale times tScale: (1, 0.5, 1) * 2 = (2, 1, 2).
        Assert.Equal(new Vector3(2f, 1f, 2f), first.Transform.LocalScale);

        Steps(1, h, rig);
        var second = rig.Follower(2);
        // Step 32: spawned at point 9 (step 22), heading for point 5 (step 27).
        AssertClose(Lerp(h[21], h[26], 0.08f), second.Transform.Position);
        // The first member is in its second step here: it starts from where step 31 left it and
        // heads for the newest point, the leader's place in step 32.
        AssertClose(Lerp(Lerp(h[25], h[30], 0.08f), h[31], 0.08f), first.Transform.Position);

        // Walking left: the leader's flip is off and the followers copy it; they walk.
        Assert.False(rig.LeaderSprite.HorizontalFlip);
        Assert.All(new[] { first, second }, f =>
        {
            Assert.False(f.GetComponent<SpriteRenderer>()!.HorizontalFlip);
            Assert.Equal(1f, DemoRig.Move(f));
        });
        Assert.Empty(DemoRig.Get<List<SceneObject>>(party, "targetList"));
    }

    [Fact]
    public void ThePartyStopsGrowingAtTenFollowersAndTheTrailAtTenSpacings()
    {
        var rig = DemoRig.Build();
        rig.AddParty(members: 12, distance: 2);
        rig.Stick.SetValues(0f, 1f);
        _host.RunFrames(100);

        // Ten followers and the leader make 11 entries, 12 - 10 = 2 templates stay queued, and the
        // trail stops at 10 * 2 = 20 points although 100 steps ran.
        Assert.Equal(11, rig.FollowObjects.Count);
        Assert.Equal(2, DemoRig.Get<List<SceneObject>>(rig.Party, "targetList").Count);
        Assert.Equal(20, rig.Trail.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void ASpacingOfZeroOrLessBecomesOne(int distance)
    {
        var rig = DemoRig.Build();
        rig.AddParty(members: 1, distance: distance);
        rig.Stick.SetValues(1f, 0f);
        // Two steps are enough at a spacing of one: the first leaves a point and the second lets
        // the member in.
        _host.RunFrames(2);

        Assert.Equal(1, DemoRig.Get<int>(rig.Party, "distance"));
        Assert.Equal(2, rig.FollowObjects.Count);
    }

    [Fact]
    public void ObjectsStoredInThePartyAreDroppedAtStartAndALoneLeaderJustStands()
    {
        var rig = DemoRig.Build();
        rig.AddParty(members: 0);
        // Stands in for objects saved with the component. The manager rebuilds the list at its
        // start with the leader as the only entry.
        DemoRig.Set(rig.Party, "followObjects", new List<SceneObject> { new("stale"), new("stale too") });
        _host.RunFor(3.0);

        Assert.Equal(new[] { rig.Leader }, rig.FollowObjects);
        // The circle state begins after the standing time even with nobody to place, and a party
        // that had no members does not remove itself.
        Assert.True(rig.Around);
        Assert.True(rig.Party.IsAlive);
        Assert.DoesNotContain(Log.Latest(), l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Number of members, radius and the expected offsets from the leader. Four members are 90
    /// degrees apart, giving up, right, down and left; a radius of zero puts all of them on the
    /// leader.
    /// </summary>
    public static TheoryData<int, float, Vector2[]> Circles => new()
    {
        { 1, 2f, new[] { new Vector2(0, 2) } },
        { 4, 2f, new[] { new Vector2(0, 2), new Vector2(2, 0), new Vector2(0, -2), new Vector2(-2, 0) } },
        { 3, 0f, new[] { Vector2.Zero, Vector2.Zero, Vector2.Zero } },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void AStandingLeaderGathersThePartyClockwiseFromStraightAbove(int members, float radius, Vector2[] offsets)
    {
        var rig = DemoRig.Build();
        rig.AddParty(members, distance: 2, radius: radius);
        rig.Stick.SetValues(1f, -1f);
        // At a spacing of 2 the last member joins in step 2 * members + 1, so this leaves three
        // steps to spare.
        _host.RunFrames(2 * members + 4);
        Assert.Equal(members + 1, rig.FollowObjects.Count);

        rig.Stick.SetValues(0f, 0f);
        // A follower covers a fixed share of the remaining gap per step and so only approaches its
        // place; ten seconds bring it within the tolerance.
        _host.RunFor(10.0);

        var leader = rig.Leader.Transform.Position;
        for (int k = 1; k <= members; k++)
        {
            var f = rig.Follower(k);
            AssertClose(leader + new Vector3(offsets[k - 1], 0f), f.Transform.Position);
            Assert.Equal(0f, DemoRig.Move(f));
            Assert.Equal(rig.LeaderSprite.HorizontalFlip, f.GetComponent<SpriteRenderer>()!.HorizontalFlip);
        }
    }

    [Fact]
    public void FollowersHoldStillUntilTheLeaderHasStoodLongEnoughThenCloseInStepByStep()
    {
        QuarterSecondSteps();
        var rig = DemoRig.Build(speed: 1f);
        rig.AddParty(members: 1, distance: 1, radius: 1f, aroundTime: 1f);
        rig.Stick.SetValues(1f, 0f);
        _host.RunFrames(4); // the walk's first step stood at the start: 0.25 s of standing counted
        var follower = rig.Follower(1).Transform;
        Assert.Equal(1f, DemoRig.Move(follower.Owner));

        rig.Stick.SetValues(0f, 0f);
        var held = follower.Position;
        // Still short of the 1 s of standing, so the follower keeps both its place and its walking
        // animation.
        _host.RunFrames(2); // 0.5 s, 0.75 s
        Assert.Equal(held, follower.Position);
        Assert.Equal(1f, DemoRig.Move(follower.Owner));
        Assert.False(rig.Around);

        // A lone member's place is straight above the leader, one radius away.
        var target = rig.Leader.Transform.Position + new Vector3(0f, 1f, 0f);
        var expected = held;
        for (int i = 0; i < 6; i++)
        {
            _host.Step(); // 1.0 s: the circle begins
            // A step leaves 0.375 of the gap: 1 unit becomes 0.375, 0.141 and then 0.053. Below
            // 0.1 the member counts as arrived and its Move drops to 0, while the position goes on
            // closing in.
            expected = Lerp(expected, target, 0.625f);
            AssertClose(expected, follower.Position);
            Assert.Equal(Vector3.Distance(expected, target) < 0.1f ? 0f : 1f, DemoRig.Move(follower.Owner));
        }
        Assert.True(rig.Around);
        Assert.Equal(0f, DemoRig.Move(follower.Owner));
    }

    [Fact]
    public void ShortStopsAddUpToTheStandingTime()
    {
        QuarterSecondSteps();
        var rig = DemoRig.Build(speed: 1f);
        rig.AddParty(members: 1, distance: 1, aroundTime: 1.5f);
        var circling = new List<bool>();
        // Holds the stick for some steps and notes after each whether the circle is on, so the
        // list shows the exact step in which it begins.
        void Run(float h, int steps)
        {
            rig.Stick.SetValues(h, 0f);
            for (int i = 0; i < steps; i++)
            {
                _host.Step();
                circling.Add(rig.Around);
            }
        }

        Run(1f, 3);  // 0.25 s: the first step of a walk has not left the spot yet
        Run(0f, 2);  // 0.75 s
        Run(-1f, 3); // 1.0 s
        Run(0f, 2);  // 1.25 s, 1.5 s: the circle begins at the end of the second stop

        // Six of the ten steps count as standing, 6 * 0.25 = 1.5 s, and the walk in between does
        // not clear the sum. Beginning the circle sets the idle time back to zero.
        Assert.Equal(new[] { false, false, false, false, false, false, false, false, false, true }, circling);
        Assert.Equal(0f, rig.Party.IdleTime);
    }

    [Fact]
    public void AShortWalkKeepsTheCircleAndAWalkOfSixTenthsEndsIt()
    {
        QuarterSecondSteps();
        var rig = DemoRig.Build(speed: 1f);
        rig.AddParty(members: 1, distance: 1, radius: 1f, aroundTime: 0.5f);
        rig.Stick.SetValues(1f, 0f);
        _host.RunFrames(3);
        rig.Stick.SetValues(0f, 0f);
        _host.RunFrames(2);
        Assert.True(rig.Around);

        // 0.5 s of moving: the followers follow the trail, the circle stays on.
        rig.Stick.SetValues(0f, 1f);
        // The first of these steps has not left the spot yet, so with the step below only two
        // count as moving: 0.5 s, short of 0.6 s.
        _host.RunFrames(2);
        var follower = rig.Follower(1).Transform;
        var before = follower.Position;
        _host.Step();
        // At a factor of 1 the follower lands right on the newest trail point, which the step has
        // just added.
        AssertClose(Lerp(before, rig.Trail[0].pos, 1f), follower.Position);
        Assert.True(rig.Around);

        // Standing again resumes the circle at once.
        rig.Stick.SetValues(0f, 0f);
        before = follower.Position;
        _host.Step();
        var circlePoint = rig.Leader.Transform.Position + new Vector3(0f, 1f, 0f);
        AssertClose(Lerp(before, circlePoint, 0.625f), follower.Position);

        // The walking time adds up: 0.25 s more reaches 0.6 s and re-arms the standing timer.
        rig.Stick.SetValues(1f, 0f);
        // Again only the second step moves: 0.5 + 0.25 = 0.75 s passes the limit, though neither
        // walk does so alone.
        _host.RunFrames(2);
        Assert.False(rig.Around);
        rig.Stick.SetValues(0f, 0f);
        before = follower.Position;
        _host.Step();
        // With the circle ended, one standing step of 0.25 s is short of the 0.5 s needed, so the
        // follower holds still again.
        Assert.Equal(before, follower.Position);
        Assert.False(rig.Around);
    }

    [Fact]
    public void ALostMemberTakesItsStretchOfTrailWithIt()
    {
        var rig = DemoRig.Build();
        rig.AddParty(members: 4, distance: 5);
        rig.Stick.SetValues(1f, 1f);
        _host.RunFrames(30);
        Assert.Equal(5, rig.FollowObjects.Count);

        // Copied before the loss, because the next step both cuts and extends the trail and so
        // shifts its indexes.
        var trail = rig.Trail.Select(m => m.pos).ToArray();
        var second = rig.Follower(2);
        var fourth = rig.Follower(4);
        var (secondBefore, fourthBefore) = (second.Transform.Position, fourth.Transform.Position);
        EngineObject.DestroyImmediate(rig.Follower(3));
        _host.Step();

        Assert.Equal(new[] { rig.Leader, rig.FollowObjects[1], second, fourth }, rig.FollowObjects);
        // The lost member takes one spacing of 5 points and the step adds its own: 30 - 5 + 1 =
        // 26.
        Assert.Equal(trail.Length - 5 + 1, rig.Trail.Count);
        // The one ahead of the loss heads for a point five steps older; the one behind keeps its point.
        AssertClose(Lerp(secondBefore, trail[9], 0.08f), second.Transform.Position);
        // The fourth is now third in line and heads for point 10 of the new trail. That was point
        // 14 before the step: the cut takes 5 away and the new point adds 1.
        AssertClose(Lerp(fourthBefore, trail[14], 0.08f), fourth.Transform.Position);
    }

    [Fact]
    public void WithEveryMemberGoneTheManagerRemovesItselfAndLeavesItsObject()
    {
        var rig = DemoRig.Build();
        rig.AddParty(members: 1, distance: 1);
        rig.Stick.SetValues(1f, 0f);
        _host.RunFrames(5);
        var follower = rig.Follower(1);

        // Without its leader the party has nobody to follow: it stays where it is.
        EngineObject.DestroyImmediate(rig.Leader);
        var held = follower.Transform.Position;
        _host.RunFrames(3);
        Assert.True(rig.Party.IsAlive);
        Assert.Equal(held, follower.Transform.Position);

        EngineObject.DestroyImmediate(follower);
        _host.Step();
        Assert.False(rig.Party.IsAlive);
        // The manager removes just its own component, so the object that carried it lives on.
        Assert.True(rig.Party.Owner.IsAlive);
        Assert.DoesNotContain(Log.Latest(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void RemovingAMemberNeedsTwoEntriesAndIndexZeroIsTheLeader()
    {
        var rig = DemoRig.Build();
        var party = rig.AddParty(members: 1, distance: 1);
        _host.Step();
        // The leader is the only entry, so the call does nothing.
        party.RemoveFollow(0);
        _host.Step();
        Assert.True(rig.Leader.IsAlive);
        Assert.Single(rig.FollowObjects);

        rig.Stick.SetValues(1f, 0f);
        _host.RunFrames(3);
        var follower = rig.Follower(1);
        int trail = rig.Trail.Count;
        // With two entries the leader can be removed. The list shrinks at once while the object
        // lives on for a moment, and unlike a destroyed member this removal leaves the trail at
        // its length.
        party.RemoveFollow(0);
        Assert.Equal(new[] { follower }, rig.FollowObjects);
        Assert.True(rig.Leader.IsAlive); // destroyed at the end of the next frame
        Assert.Equal(trail, rig.Trail.Count);
        _host.Step();
        Assert.False(rig.Leader.IsAlive);
    }
}
